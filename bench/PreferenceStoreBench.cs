using Engine.Logging;
using Engine.Storage;

namespace Bench;

/// <summary>
/// What one preference read and one durable write cost on this machine's disk, in a store of a
/// hundred keys. Writes wait for the disk, so they are the figure to keep out of frame loops.
/// </summary>
public sealed class PreferenceStoreBench : IBenchmark
{
    public void Run(Action<string> report)
    {
        var folder = Directory.CreateTempSubdirectory("prefs-bench-").FullName;
        try
        {
            using var store = new SqlitePreferenceStore(Path.Combine(folder, "prefs.db"), new Log());
            for (var i = 0; i < 100; i++) store.SetInt($"key{i}", i);
            var n = 0;
            var read = Measure.MedianMicroseconds(5001, () => n += store.GetInt("key42"));
            var write = Measure.MedianMicroseconds(201, () => store.SetInt("key42", n++));
            report($"prefs.read: {read:F1} us");
            report($"prefs.write.durable: {write:F0} us");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
