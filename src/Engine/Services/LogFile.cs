using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Storage;

namespace Gunwright.Engine.Services;

/// <summary>
/// The log a player can send with a bug report: "logs/gunwright.log" in the data folder,
/// holding each run's start (the time, the versions, the options) and its warnings and
/// errors, not the chatter. It is bounded: past <see cref="MaxBytes"/> it moves to
/// "gunwright.1.log", that one to ".2", and so on up to <see cref="KeptFiles"/>, the oldest replaced.
/// A log that cannot be written is given up quietly: the console still has every line.
/// </summary>
public sealed class LogFile : ILogSink
{
    public const string FolderName = "logs";
    public const string FileName = "gunwright.log";
    public const long MaxBytes = 256 * 1024;
    public const int KeptFiles = 3;

    private readonly PersistentStorage storage;
    private long size = -1;
    private bool broken;

    private LogFile(PersistentStorage storage, string path)
    {
        this.storage = storage;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>The bound, which tests lower.</summary>
    public long Limit { get; init; } = MaxBytes;

    /// <summary>Starts the log of this run in the simulation's data folder; <paramref name="options"/> is what the run was started with.</summary>
    public static LogFile Install(Simulation sim, string options, long limit = MaxBytes)
    {
        var storage = sim.Services.Get<PersistentStorage>();
        var file = new LogFile(storage, storage.FullPath(Path.Combine(FolderName, FileName))) { Limit = limit };
        file.Append(Header(options));
        sim.Log.AddSink(file);
        return file;
    }

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Info) return;
        Append(string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {(level == LogLevel.Error ? "error" : "warning")}: {message}\n"));
    }

    private static string Header(string options)
    {
        var game = Assembly.GetEntryAssembly() ?? typeof(LogFile).Assembly;
        string version = game.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? game.GetName().Version?.ToString() ?? "unknown";
        return string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} run started: {game.GetName().Name} {version}, .NET {Environment.Version}, "
            + $"{RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}; options: {(options.Length == 0 ? "(none)" : options)}\n");
    }

    private void Append(string text)
    {
        // Another run holds the folder and writes this log itself.
        if (broken || storage.IsReadOnly) return;
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            if (size < 0) size = File.Exists(FilePath) ? new FileInfo(FilePath).Length : 0;
            if (size > 0 && size + bytes.Length > Limit) Rotate();
            using var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            stream.Write(bytes);
            size += bytes.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            broken = true;
        }
    }

    private void Rotate()
    {
        for (int n = KeptFiles - 1; n >= 1; n--)
        {
            string from = Older(n);
            if (File.Exists(from)) File.Move(from, Older(n + 1), overwrite: true);
        }
        File.Move(FilePath, Older(1), overwrite: true);
        size = 0;
    }

    /// <summary>The <paramref name="n"/>-th older file: "gunwright.1.log"...</summary>
    public string Older(int n) =>
        Path.Combine(Path.GetDirectoryName(FilePath)!, $"gunwright.{n.ToString(CultureInfo.InvariantCulture)}.log");
}
