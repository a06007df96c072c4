/*
 * Checks how two overlapping restores share one overlay, using a store that holds each get and put
 * until the test releases it by the end of its key. The test starts a sync, marks a second design
 * as saved, starts another, and then lets the replies through in a chosen order. The overlay may
 * end only when the newest sync has heard about its designs, whatever the older one reports.
 */
namespace Atelier.Game.Tests.Server;

[Collection(NetCollection.Name)]
public sealed class SyncOverlapTests
{
    /// <summary>A store whose replies wait until the test lets them through, each a failure.</summary>
    sealed class HeldStore : IObjectStore
    {
        public List<(string key, Action<ObjectReply> done)> Held { get; } = [];
        public void Get(string key, Action<ObjectReply> done) => Held.Add((key, done));
        public void Put(string key, byte[] bytes, string contentType, Action<ObjectReply> done) => Held.Add((key, done));
        /// <summary>
        /// Answered at once, so a listing never joins the held requests.
        /// </summary>
        public void List(string prefix, Action<ObjectReply> done) => done(ObjectReply.Failed("no listing here"));

        public void Release(string keyEnd)
        {
            // The matches are copied to a list first, since the loop removes from Held and a
            // callback may add new requests to it. Removing before calling back keeps a request
            // from being answered twice.
            foreach (var h in Held.Where(h => h.key.EndsWith(keyEnd, StringComparison.Ordinal)).ToList())
            {
                Held.Remove(h);
                h.done(ObjectReply.Failed("not found", System.Net.HttpStatusCode.NotFound));
            }
        }
    }

    [Fact]
    public void A_late_report_of_an_earlier_sync_does_not_end_a_newer_ones_overlay()
    {
        using var data = new TempData();
        var held = new HeldStore();
        var busy = new RecordingBusy();
        AWSS3Manager storage = null!;
        using var net = new NetHarness("http://127.0.0.1:9/game", more: m =>
        {
            storage = m.AddComponent<AWSS3Manager>();
            storage.store = held;
            storage.Busy = busy;
        });
        net.Context.Uid = () => 5;
        var doc = new UserData();
        net.Player.UserDocument = () => doc;

        doc.contentData.userEpisodeData = [StorageHarness.Episode(1, true, false, ""), StorageHarness.Episode(2, false, false, "")];
        storage.SyncWithServer();          // the lobby opens: restores episode 1
        doc.contentData.userEpisodeData[1].savedServer = true;
        storage.SyncWithServer();          // and opens again: episodes 1 and 2
        // Both syncs raise the indicator, though only one end is expected later.
        Assert.Equal(2, busy.Started);

        held.Release("thumb_1b.png");      // both syncs' episode 1 reports
        Assert.Equal(0, busy.Ended);       // the newer sync still waits for episode 2
        // Episode 2 belongs to the newer sync alone. Its report completes that sync, giving one
        // end for the two starts.
        held.Release("thumb_2b.png");
        Assert.Equal(1, busy.Ended);
        // Releases what is left, so the failed records of both syncs also arrive; the design must
        // keep its empty background.
        held.Release(".json");
        held.Release(".png");
        Assert.Equal("", doc.contentData.userEpisodeData[0].userRingData.background);
    }
}
