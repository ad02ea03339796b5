namespace EngineCore.Tests;

public sealed class PreferenceStoreConcurrencyTests
{
    // Every game on a machine shares one data folder, so several starts can open a file that does not exist yet.
    [Fact]
    public void Stores_opened_at_once_on_a_fresh_file_all_open_and_keep_their_writes()
    {
        const int Rounds = 10;
        const int Stores = 8;
        for (var round = 0; round < Rounds; round++)
        {
            using var folder = new ScratchFolder();
            var path = folder.File(Preferences.FileName);
            var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
            using var start = new Barrier(Stores);
            var threads = Enumerable.Range(0, Stores).Select(s => new Thread(() =>
            {
                try
                {
                    start.SignalAndWait();
                    using var store = PreferenceStore.Open(path, new Dictionary<string, PreferenceValue>());
                    store.Upsert($"store {s}", PreferenceKind.Int, s);
                }
                catch (Exception ex)
                {
                    failures.Enqueue(ex);
                }
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());

            Assert.Empty(failures);
            var values = new Dictionary<string, PreferenceValue>();
            using (PreferenceStore.Open(path, values))
            {
            }
            Assert.Equal(Stores, values.Count);
            for (var s = 0; s < Stores; s++)
            {
                Assert.Equal(s, (int)values[$"store {s}"].Value);
            }
        }
    }
}
