/*
 * Sends each message to up to three places: a captured list, stderr and an open file. Everything
 * goes through Info, and one lock guards the list and the writer, so threads cannot interleave
 * their lines or close the file during a write. Without OpenFile, the file step is skipped.
 */
namespace DrawAlong.Engine;

/// <summary>The platform log: stderr and a log file; tests capture the lines.</summary>
public static class Log
{
    static readonly object gate = new();
    static readonly List<string> captured = new();
    static StreamWriter? file;

    public static bool EchoToStderr { get; set; } = true;
    public static bool Capture { get; set; }

    /// <summary>
    /// Returns a copy, so a caller can enumerate it while other threads log.
    /// </summary>
    public static IReadOnlyList<string> Lines { get { lock (gate) return captured.ToArray(); } }

    public static void OpenFile(string path)
    {
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                file?.Dispose();
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            }
            catch (Exception e) { Console.Error.WriteLine("log file unavailable: " + e.Message); }
        }
    }

    public static void CloseFile() { lock (gate) { file?.Dispose(); file = null; } }

    public static void ClearCaptured() { lock (gate) captured.Clear(); }

    public static void Info(string message)
    {
        lock (gate)
        {
            if (Capture) captured.Add(message);
            if (EchoToStderr) Console.Error.WriteLine(message);
            // Only the file line gets a timestamp. An IOException such as a full disk is dropped
            // so that logging does not stop the caller.
            try { file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss} {message}"); } catch (IOException) { }
        }
    }

    public static void Error(string where, Exception e) => Info($"error in {where}: {e.GetType().Name}: {e.Message}");
}
