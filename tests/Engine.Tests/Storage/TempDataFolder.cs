using Gunwright.Engine.Runtime;
using Gunwright.Engine.Storage;

namespace Gunwright.Engine.Tests.Storage;

/// <summary>A data folder of one's own under the system's temporary folder, removed afterwards. It is not created up front.</summary>
public sealed class TempDataFolder : IDisposable
{
    public TempDataFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gunwright-tests", Guid.NewGuid().ToString("N"));
    }

    public string Path { get; }

    /// <summary>Every file under the folder, relative to it, sorted; empty when the folder is absent.</summary>
    public string[] Files() => Directory.Exists(Path)
        ? Directory.GetFiles(Path, "*", SearchOption.AllDirectories)
            .Select(f => System.IO.Path.GetRelativePath(Path, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToArray()
        : [];

    public PersistentStorage Install(Simulation sim) => PersistentStorage.Install(sim, Path);

    /// <summary>
    /// Removes the folder. A storage makes its next save's file ahead on a pool thread, so a
    /// test that ends without flushing may see one appear while the folder goes: it tries again.
    /// </summary>
    public void Dispose()
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
                return;
            }
            catch (IOException) when (attempt < 20)
            {
                Thread.Sleep(25);
            }
        }
    }
}
