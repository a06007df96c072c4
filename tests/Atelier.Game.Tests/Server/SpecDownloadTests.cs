/*
 * Checks how game tables are brought up to date: the server's versions are compared with the local
 * ones, the tables found wanting are downloaded, and SpecDataManager.ReceiveTable takes the rows
 * in. The first test follows that path against a local server, and the second checks that a bad
 * reply leaves the old rows alone.
 */
namespace Atelier.Game.Tests.Server;

[Collection(NetCollection.Name)]
public sealed class SpecDownloadTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before each test; each theory row gets its own
    /// instance and so its own server.
    /// </summary>
    LocalServerFixture _server = null!;

    public async Task InitializeAsync() => _server = await LocalServerFixture.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void Tables_newer_on_the_server_come_down_and_are_taken_with_their_versions()
    {
        SpecDataManager spec = null!;
        using var net = new NetHarness(_server.BaseUrl, more: m => spec = m.AddComponent<SpecDataManager>());
        spec.data.specDataVersion.Clear(); // a copy that knows no versions needs every table
        // Emptied so that rows found here at the end must have been downloaded.
        spec.data.specDailyTask.Clear();

        var versions = net.Await<ResPacketGetSpecDataVersion>(done => NetRequestGetSpecDataVersion.Request(r => done(r)));
        var wanted = spec.GetNeedDownloadDataList(versions.data!.spec_data_version.Select(v =>
            new SpecDataVersion { seq = v.seq, table_name = v.table_name ?? "", table_version = v.table_version, m_date = v.m_date }));
        Assert.Equal(14, wanted.Count);

        var taken = new List<string>();
        // A table counts as taken only when its download succeeded and ReceiveTable accepted the
        // rows.
        foreach (var name in wanted)
            Assert.True(SpecDataDownload.Request(name, (table, ok, rows) => { if (ok && spec.ReceiveTable(table, rows)) taken.Add(table); }));
        // An unknown name is turned down by the return value, and its callback must stay silent.
        Assert.False(SpecDataDownload.Request("no_such_table", (_, _, _) => Assert.Fail("sent")));
        Assert.True(net.RunUntil(() => taken.Count == wanted.Count));

        Assert.NotEmpty(spec.data.specDailyTask);
        // Comparing the same server versions again must yield nothing, which shows that taking a
        // table also records its version.
        Assert.Empty(spec.GetNeedDownloadDataList(versions.data.spec_data_version.Select(v =>
            new SpecDataVersion { seq = v.seq, table_name = v.table_name ?? "", table_version = v.table_version, m_date = v.m_date })));
    }

    /// <summary>
    /// The rows cover an error status, missing data, null data, and a row whose id is text where a
    /// number is needed.
    /// </summary>
    [Theory]
    [InlineData(500, "")]
    [InlineData(200, "{\"error_code\":0}")]
    [InlineData(200, "{\"error_code\":0,\"data\":null}")]
    [InlineData(200, "{\"error_code\":0,\"data\":[{\"id\":\"one\"}]}")]
    public void A_failed_table_is_reported_and_keeps_its_old_rows(int status, string body)
    {
        using var fake = FakeGameServer.Answering(status, body);
        SpecDataManager spec = null!;
        using var net = new NetHarness(fake.BaseUrl, more: m => spec = m.AddComponent<SpecDataManager>());
        int rowsBefore = spec.data.specDailyTask.Count;
        bool? result = null;
        SpecDataDownload.Request("daily_task", (_, ok, rows) => { result = ok; if (ok) spec.ReceiveTable("daily_task", rows); });
        Assert.True(net.RunUntil(() => result is not null));
        Assert.False(result);
        Assert.Equal(rowsBefore, spec.data.specDailyTask.Count);
        Assert.Single(net.Notice.Shown);
    }
}
