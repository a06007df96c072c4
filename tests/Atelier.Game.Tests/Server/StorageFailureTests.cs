/*
 * Sends one call of five storage operations to a store address that refuses connections or cannot
 * be parsed, and checks that each caller hears a failure through its callback instead of an
 * exception. The callbacks write into one list, and the engine is stepped until five entries are
 * in.
 */
namespace Atelier.Game.Tests.Server;

[Collection(NetCollection.Name)]
public sealed class StorageFailureTests
{
    [Theory]
    [InlineData("http://127.0.0.1:9")]   // nothing listens
    [InlineData("::not an address::")]
    public void A_store_that_cannot_be_reached_fails_every_caller_without_throwing(string serviceUrl)
    {
        using var data = new TempData();
        AWSS3Manager manager = null!;
        using var net = new NetHarness("http://127.0.0.1:9/game", more: m =>
        {
            manager = m.AddComponent<AWSS3Manager>();
            manager.settings = new StorageSettings { ServiceUrl = serviceUrl, BucketName = "atelier" };
        });
        net.Network.SetToken("tok");
        net.Context.Uid = () => 5;
        var doc = new UserData();
        // Gives the upload of episode 1 a design to find in the document.
        doc.contentData.userEpisodeData = [StorageHarness.Episode(1, true, true, "bg")];
        net.Player.UserDocument = () => doc;

        var heard = new List<string>();
        manager.DownloadEpisodeThumbnail(3, 1, true, (ok, _, _) => heard.Add("thumb " + ok));
        manager.DownloadEpisodeData(3, 1, true, (ok, _, _, text) => heard.Add("record " + ok + text));
        manager.DownloadProfileImage(3, _ => heard.Add("picture"));
        manager.UploadEpisodeData(1, (ok, _) => heard.Add("upload " + ok));
        manager.GetMyFileList(5, ".json", (ok, list) => heard.Add("list " + ok + (list is null)));
        Assert.True(net.RunUntil(() => heard.Count == 5, 30));
        // Sorted, since the five may finish in any order. "list FalseTrue" means ok was false and
        // the list null; "record False" shows the text came back empty.
        Assert.Equal(["list FalseTrue", "picture", "record False", "thumb False", "upload False"], heard.Order());
    }
}
