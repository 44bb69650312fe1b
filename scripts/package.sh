#!/usr/bin/env bash
# Builds dist/drawalong_<version>_amd64.deb from the natively compiled program.
#   scripts/package.sh              publishes the program first
#   scripts/package.sh --from DIR   packages a native publish already made in DIR
# Installs the tools it needs when they are missing. Screenshots of the real app are taken under Xvfb.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/install-packages.sh
started=$SECONDS
from=""
if [[ ${1:-} == --from ]]; then from=${2:?--from needs a folder}; fi

say() { echo "package.sh: $*" >&2; }
die() { say "$*"; exit 1; }

# ---- tools ----
need=()
for t in dpkg-shlibdeps:dpkg-dev dpkg-parsechangelog:dpkg-dev rsvg-convert:librsvg2-bin Xvfb:xvfb xdotool:xdotool \
         import:imagemagick python3:python3 gcc:gcc strip:binutils; do
  command -v "${t%%:*}" >/dev/null 2>&1 || need+=("${t#*:}")
done
lib=/usr/lib/x86_64-linux-gnu
while read -r so; do
  [[ -z $so || $so == \#* ]] && continue
  [ -e "$lib/$so" ] || need+=("$(case $so in
    libX11.so.6) echo libx11-6;; libXcursor.so.1) echo libxcursor1;; libXrandr.so.2) echo libxrandr2;;
    libXi.so.6) echo libxi6;; libXinerama.so.1) echo libxinerama1;; libGL.so.1) echo libgl1;;
    libasound.so.2) echo libasound2;; libssl.so.3) echo libssl3;; *) echo "$so";; esac)")
done < packaging/runtime-libraries.txt
[ -e $lib/dri/swrast_dri.so ] || [ -e $lib/dri/llvmpipe_dri.so ] || need+=(libgl1-mesa-dri libglx-mesa0)
if [ ${#need[@]} -gt 0 ]; then
  mapfile -t need < <(printf '%s\n' "${need[@]}" | sort -u)
  say "installing: ${need[*]}"
  install_packages --no-install-recommends "${need[@]}" || die "could not install ${need[*]}"
fi

# ---- version: set once, in Directory.Build.props; the changelog must have its release notes ----
version=$(sed -nE 's|.*<Version>([^<]+)</Version>.*|\1|p' Directory.Build.props | head -1)
[[ -n $version ]] || die "no <Version> in Directory.Build.props"
noted=$(dpkg-parsechangelog -l packaging/changelog -S Version)
[[ $noted == "$version" ]] || die "packaging/changelog starts at $noted, the program is $version: add its entry"
export SOURCE_DATE_EPOCH=$(dpkg-parsechangelog -l packaging/changelog -S Timestamp)
released=$(date -u -d "@$SOURCE_DATE_EPOCH" +%Y-%m-%d)

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# ---- the program ----
if [[ -z $from ]]; then
  from=$work/publish
  say "publishing the native program..."
  dotnet publish src/Desktop -c Release -r linux-x64 --nologo -v q -o "$from" >"$work/publish.log" 2>&1 \
    || { cat "$work/publish.log" >&2; die "publish failed"; }
fi
[[ -x $from/DrawAlong && -e $from/libraylib.so && -d $from/assets ]] || die "$from holds no native publish"
got=$("$from/DrawAlong" --version)
[[ $got == "DrawAlong $version" ]] || die "the program says '$got', expected DrawAlong $version"

root=$work/root
app=$root/usr/lib/drawalong
install -d "$app" "$root/usr/bin"
install -m 0755 "$from/DrawAlong" "$app/DrawAlong"
install -m 0644 "$from/libraylib.so" "$app/libraylib.so"
strip --strip-unneeded --remove-section=.comment --remove-section=.note "$app/libraylib.so"
cp -r "$from/assets" "$app/assets"
ln -s ../lib/drawalong/DrawAlong "$root/usr/bin/drawalong"

# ---- menu entry, icons, screenshots, metainfo ----
install -Dm 0644 packaging/org.drawalong.DrawAlong.desktop "$root/usr/share/applications/org.drawalong.DrawAlong.desktop"
icons=$root/usr/share/icons/hicolor
install -Dm 0644 packaging/org.drawalong.DrawAlong.svg "$icons/scalable/apps/org.drawalong.DrawAlong.svg"
for s in 16 22 24 32 48 64 128 256; do
  install -d "$icons/${s}x${s}/apps"
  rsvg-convert -w $s -h $s packaging/org.drawalong.DrawAlong.svg -o "$icons/${s}x${s}/apps/org.drawalong.DrawAlong.png"
done
shots=$root/usr/share/drawalong/screenshots
say "taking screenshots under Xvfb..."
python3 packaging/appdriver.py screenshots "$app/DrawAlong" "$shots" || die "screenshots failed"
# The stamp ImageMagick writes into a PNG would make every build's differ.
for f in "$shots"/*.png; do convert "$f" -strip "$f"; done

releases=$(dpkg-parsechangelog -l packaging/changelog --all -S Version | while read -r v; do
  ts=$(dpkg-parsechangelog -l packaging/changelog --from "$v" --to "$v" -S Timestamp)
  echo "    <release version=\"$v\" date=\"$(date -u -d "@$ts" +%Y-%m-%d)\"/>"
done)
install -d "$root/usr/share/metainfo"
python3 -c 'import sys; t = open(sys.argv[1]).read()
sys.stdout.write(t.replace("@SCREENSHOTS@", sys.argv[2]).replace("@RELEASES@", sys.argv[3]))' \
  packaging/org.drawalong.DrawAlong.metainfo.xml.in "https://drawalong.org/screenshots/$version" "$releases" \
  >"$root/usr/share/metainfo/org.drawalong.DrawAlong.metainfo.xml"

# ---- manual page, copyright, changelog ----
install -d "$root/usr/share/man/man6" "$root/usr/share/doc/drawalong"
sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$released/g" packaging/drawalong.6 | gzip -9n >"$root/usr/share/man/man6/drawalong.6.gz"
install -m 0644 packaging/copyright "$root/usr/share/doc/drawalong/copyright"
gzip -9n <packaging/changelog >"$root/usr/share/doc/drawalong/changelog.gz"
install -Dm 0644 packaging/lintian-overrides "$root/usr/share/lintian/overrides/drawalong"

# ---- dependencies, from the binaries and the libraries they open at run time ----
mkdir -p "$work/shlibs/debian"
printf 'Source: drawalong\n\nPackage: drawalong\nArchitecture: amd64\n' >"$work/shlibs/debian/control"
mapfile -t opened < <(grep -vE '^\s*(#|$)' packaging/runtime-libraries.txt)
for so in "${opened[@]}"; do
  grep -qaF "$so" "$app/DrawAlong" "$app/libraylib.so" || die "$so is in packaging/runtime-libraries.txt but no binary opens it"
done
echo 'int drawalong_opened;' | gcc -shared -x c - -o "$work/shlibs/opened.so" -Wl,--no-as-needed "${opened[@]/#/-l:}"
depends=$(cd "$work/shlibs" && dpkg-shlibdeps -O -e"$app/DrawAlong" -e"$app/libraylib.so" -e"$work/shlibs/opened.so" 2>/dev/null \
  | sed -n 's/^shlibs:Depends=//p')
[[ -n $depends ]] || die "dpkg-shlibdeps found no dependencies"

# ---- control, checksums, the package ----
find "$root" -type d -exec chmod 0755 {} +
find "$root" -type f ! -path "$app/DrawAlong" -exec chmod 0644 {} +
find "$root" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +
install -d "$root/DEBIAN"
size=$(du -sk --exclude=DEBIAN "$root" | cut -f1)
sed -e "s/@VERSION@/$version/" -e "s/@SIZE@/$size/" -e "s/@DEPENDS@/$depends/" packaging/control.in >"$root/DEBIAN/control"
(cd "$root" && find usr -type f -print0 | LC_ALL=C sort -z | xargs -0 md5sum >DEBIAN/md5sums)
chmod 0644 "$root/DEBIAN/control" "$root/DEBIAN/md5sums"
mkdir -p dist
deb=dist/drawalong_${version}_amd64.deb
dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >/dev/null
say "built $deb ($(du -h "$deb" | cut -f1)) in $((SECONDS - started)) s"
echo "$deb"
