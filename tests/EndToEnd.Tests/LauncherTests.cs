/*
 * Runs the real start script as a child process against a throwaway source tree. The constructor
 * lays out that tree and a fake dotnet, Start runs the script with the fake one found first, and
 * PublishCount reads the log that the fake leaves behind. xUnit makes a new instance for each test
 * case, so each has its own root and its count starts at zero; Dispose removes the tree. The tests
 * compare exit code, output and count after each start, so the order of starts and file changes
 * matters.
 */
using System.Diagnostics;

namespace DrawAlong.EndToEnd.Tests;

/// <summary>
/// scripts/run.sh in a copy of the repository's layout, with a stand-in for the SDK on PATH that counts
/// its publishes and writes a program that says it ran: a start publishes when, and only when, the sources
/// changed since the last publish, and never runs a program its publish failed to make.
/// </summary>
public sealed class LauncherTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("drawalong-launcher-").FullName;
    /// <summary>
    /// Has to match the path the fake dotnet appends to; the file does not exist before the first
    /// publish.
    /// </summary>
    string Publishes => Path.Combine(root, "publishes");

    public LauncherTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "scripts"));
        // File.Copy keeps the script's execute permission on Unix, which Start needs because it
        // launches the script directly.
        File.Copy(Path.Combine(Tools.Repository, "scripts", "run.sh"), Path.Combine(root, "scripts", "run.sh"));
        Write("src/Desktop/Program.cs", "// program");
        Write("src/Engine/Engine.cs", "// engine");
        Write("src/Desktop/obj/project.assets.json", "{}");
        Write("assets/UI/Logo.png", "png");
        Write("Directory.Build.props", "<Project />");
        // The call is logged before the FAIL check, so a failed publish counts too. The loop takes
        // the word after -o as the output folder. The single quotes around the printf text keep $*
        // unexpanded, so the written program prints its own arguments when it runs.
        Write("bin/dotnet", """
            #!/bin/bash
            # a publish: counted, and it fails while a FAIL file is there
            echo "$*" >> "$STANDIN_ROOT/publishes"
            [ -e "$STANDIN_ROOT/FAIL" ] && { echo "error: the build failed" >&2; exit 1; }
            while [ $# -gt 0 ]; do [ "$1" = -o ] && out=$2; shift; done
            mkdir -p "$out"
            printf '#!/bin/bash\necho "ran $*"\n' > "$out/DrawAlong"
            chmod +x "$out/DrawAlong"
            """);
        // WriteAllText gives no execute permission, and without it the shell would pass over this
        // file when it looks for dotnet.
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(Path.Combine(root, "bin/dotnet"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public void Dispose() => Directory.Delete(root, true);

    void Write(string path, string text)
    {
        var full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// The fake joins its arguments into one line per call, so lines equal publishes.
    /// </summary>
    int PublishCount => File.Exists(Publishes) ? File.ReadAllLines(Publishes).Length : 0;

    (int code, string stdout, string stderr) Start(params string[] args)
    {
        var psi = new ProcessStartInfo(Path.Combine(root, "scripts", "run.sh")) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The fake dotnet shadows an installed one, while the script's other tools still come from
        // the usual PATH.
        psi.Environment["PATH"] = Path.Combine(root, "bin") + ":" + Environment.GetEnvironmentVariable("PATH");
        psi.Environment["STANDIN_ROOT"] = root;
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end;
        // read one after the other, a full error pipe could block the child and hang the test.
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "run.sh did not end");
        return (p.ExitCode, outp, err.Result);
    }

    /// <summary>
    /// Older than any publish made here, so a check for newer file times alone would miss a file
    /// with this date.
    /// </summary>
    static readonly DateTime LongAgo = new(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Each name must match a case in the test's switch; an unmatched one would change nothing, and
    /// the expected second publish would not come.
    /// </summary>
    public static TheoryData<string> Changes => new() { "edit", "add an old file", "remove", "rename", "edit an asset" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ASourceChangePublishesOnceThenStartsStraightAway(string change)
    {
        var first = Start("--no-ads");
        // The arguments must reach the program unchanged. With none, the expected output is "ran "
        // and a newline, since the space stands before the empty $*.
        Assert.Equal((0, "ran --no-ads\n"), (first.code, first.stdout));
        Assert.Equal(1, PublishCount);
        Assert.Equal(0, Start().code);
        Assert.Equal(1, PublishCount);
        // Build output and restore files are not sources.
        Write("src/Desktop/obj/project.assets.json", "{ }");
        Write("src/Desktop/bin/Release/other.dll", "dll");
        Assert.Equal(0, Start().code);
        Assert.Equal(1, PublishCount);

        var engine = Path.Combine(root, "src/Engine/Engine.cs");
        switch (change)
        {
            case "edit": File.WriteAllText(engine, "// engine, edited"); break;
            case "add an old file":
                // a file copied in with its old time still changes the listing
                Write("src/Engine/Brush.cs", "// brush");
                File.SetLastWriteTimeUtc(Path.Combine(root, "src/Engine/Brush.cs"), LongAgo);
                break;
            case "remove": File.Delete(engine); break;
            // A move keeps content and write time, so only the path tells the script that
            // something changed.
            case "rename": File.Move(engine, Path.Combine(root, "src/Engine/Core.cs")); break;
            case "edit an asset": File.WriteAllText(Path.Combine(root, "assets/UI/Logo.png"), "png2"); break;
        }
        var after = Start();
        Assert.Equal((0, "ran \n"), (after.code, after.stdout));
        Assert.Equal(2, PublishCount);
        // The publish after the change must also be remembered, or every later start would publish
        // again.
        Assert.Equal(0, Start().code);
        Assert.Equal(2, PublishCount);
    }

    [Fact]
    public void AFailedPublishRunsNothingAndTheNextStartTriesAgain()
    {
        // Leaves a working program from a good publish, so the failure below has something old
        // that could wrongly be run.
        Assert.Equal(0, Start().code);
        File.WriteAllText(Path.Combine(root, "src/Engine/Engine.cs"), "// engine, broken");
        File.WriteAllText(Path.Combine(root, "FAIL"), "");
        var failed = Start();
        Assert.Equal(1, failed.code);
        Assert.Equal("", failed.stdout); // the old program is not run in its place
        Assert.Contains("error: the build failed", failed.stderr);
        File.Delete(Path.Combine(root, "FAIL"));
        var fixedUp = Start();
        Assert.Equal((0, "ran \n"), (fixedUp.code, fixedUp.stdout));
        // The first start, the failed one and the retry make three. The source is not touched
        // again before the retry, so a failed publish must not be recorded as done.
        Assert.Equal(3, PublishCount);
    }
}
