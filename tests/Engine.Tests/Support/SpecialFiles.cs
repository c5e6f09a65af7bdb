namespace Gunwright.Engine.Tests.Support;

/// <summary>Files that are not what a reader expects: pipes and files that claim a size they never took.</summary>
public static class SpecialFiles
{
    /// <summary>A named pipe at the path: opening it to read would wait for a writer forever.</summary>
    public static void Fifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        if (mkfifo.ExitCode != 0) throw new InvalidOperationException("mkfifo failed");
    }

    /// <summary>A file that reports a size without taking the disk space (sparse).</summary>
    public static void Sparse(string path, long length)
    {
        using var f = File.Create(path);
        f.SetLength(length);
    }
}
