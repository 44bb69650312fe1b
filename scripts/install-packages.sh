# Sourced by the scripts that install their own tools: one way to install Debian packages on a machine that
# may have none of them yet (a fresh CI clone), as root or through sudo.
#   install_packages [apt-get install options] PACKAGE...
# The package lists are updated first; returns non-zero when the install failed.
install_packages() {
  local sudo=""
  [ "$(id -u)" -ne 0 ] && command -v sudo >/dev/null 2>&1 && sudo="sudo"
  $sudo apt-get update -qq >/dev/null 2>&1 || true
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "$@" >/dev/null 2>&1
}
