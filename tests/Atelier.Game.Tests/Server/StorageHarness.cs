/*
 * Sets up what the storage tests share: a gateway harness, an S3 store pointed at the local server
 * and a storage manager, all on one engine. Requests of the manager pass through CountingStore,
 * which notes keys and can alter fetched replies, before they reach the real store. RecordingBusy
 * stands where the overlay would be. A test normally calls Login first, because it sets the token
 * and player id that later requests use.
 */
using Atelier.Engine.Rendering.Images;
using Image = Atelier.Engine.Rendering.Images.Image;

namespace Atelier.Game.Tests.Server;

/// <summary>Counts what reaches the store, and can hold replies back or swap their bytes.</summary>
public sealed class CountingStore(IObjectStore inner) : IObjectStore
{
    public List<string> Gets { get; } = [];
    public List<string> Puts { get; } = [];
    /// <summary>
    /// Runs on fetched replies only, before the manager sees them; uploads and listings pass by it.
    /// The default hands the reply on unchanged.
    /// </summary>
    public Func<string, ObjectReply, ObjectReply> Tamper { get; set; } = (_, r) => r;

    public void Get(string key, Action<ObjectReply> done)
    {
        // Noted when asked for, not when answered, so failed fetches count too.
        Gets.Add(key);
        inner.Get(key, r => done(Tamper(key, r)));
    }

    public void Put(string key, byte[] bytes, string contentType, Action<ObjectReply> done)
    {
        Puts.Add(key);
        inner.Put(key, bytes, contentType, done);
    }

    public void List(string prefix, Action<ObjectReply> done) => inner.List(prefix, done);
}

/// <summary>
/// Starts and ends are counted apart, so an overlay that was never raised (0, 0) differs from one
/// raised and ended (1, 1).
/// </summary>
public sealed class RecordingBusy : IBusyIndicator
{
    public int Started, Ended;
    public void LoadingStart() => Started++;
    public void LoadingEndImmediate() => Ended++;
}

/// <summary>The gateway, the real store of the local server and a storage manager, on one engine.</summary>
public sealed class StorageHarness : IDisposable
{
    public NetHarness Net { get; }
    public S3ObjectStore Store { get; private set; } = null!;
    public CountingStore Counted { get; private set; } = null!;
    public AWSS3Manager Manager { get; private set; } = null!;
    public RecordingBusy Busy { get; } = new();
    public UserData Document { get; set; } = new();
    public int Saves { get; private set; }
    readonly StorageSettings _settings;

    public StorageHarness(LocalServerFixture server)
    {
        _settings = new StorageSettings { ServiceUrl = server.BaseUrl, BucketName = server.Bucket };
        // The callback works through its managers argument, because Net is not assigned until the
        // NetHarness constructor has returned.
        Net = new NetHarness(server.BaseUrl, more: managers =>
        {
            var network = managers.GetComponent<NetworkManager>()!;
            // The token is read through a delegate, so a later Login also changes what this same
            // store signs in with.
            Store = S3ObjectStore.ForGameServer(_settings, server.BaseUrl, () => network.token, managers.Engine!.MainThread);
            Counted = new CountingStore(Store);
            Manager = managers.AddComponent<AWSS3Manager>();
            Manager.settings = _settings;
            Manager.store = Counted;
            Manager.Busy = Busy;
        });
        // Reads the property at call time, so a test may replace Document halfway through.
        Net.Player.UserDocument = () => Document;
        Net.Player.SaveUserDocument = () => Saves++;
    }

    /// <summary>A manager as a new run of the game makes it: its per-run cache sets start empty.</summary>
    public AWSS3Manager NewManager()
    {
        // The old manager goes before the new one is added, and Instance must then be the new one.
        // Store and counters are kept, so Gets keeps counting across runs.
        Atelier.Engine.Objects.EngineObject.DestroyImmediate(Manager);
        Manager = Net.Managers.AddComponent<AWSS3Manager>();
        Manager.settings = _settings;
        Manager.store = Counted;
        Manager.Busy = Busy;
        Assert.Same(Manager, AWSS3Manager.Instance);
        return Manager;
    }

    public int Login(string device)
    {
        Net.Context.DeviceId = device;
        // The id is -1 while the login request is made; the token and the real id are set only
        // from its reply.
        Net.Context.Uid = () => -1;
        var reply = Net.Await<ResPacketUserLogin>(done => NetRequestUserLogin.Request("guest", "guest", r => done(r)));
        Net.Network.SetToken(reply.data!.userInfo.auth_token);
        int uid = reply.data.userInfo.uid;
        Net.Context.Uid = () => uid;
        return uid;
    }

    /// <summary>
    /// One flat colour, for example shade 10 gives (10, 245, 40). The same arguments give the same
    /// bytes, so a test can build the expected file again instead of keeping it.
    /// </summary>
    public static byte[] Png(int w, int h, byte shade)
    {
        var img = new Image(w, h);
        img.Fill(new Rgba32(shade, (byte)(255 - shade), 40));
        return PngEncoder.Encode(img);
    }

    public static UserEpisodeData Episode(int id, bool savedServer, bool touched, string background) => new()
    {
        id = id,
        savedServer = savedServer,
        resultPoint = 4.5f,
        userRingData = new UserRingData { isTouched = touched, background = background, shankModel = Definition.DefaultShank, bezelModels = ["bz_full_base"] },
    };

    public void Dispose()
    {
        // The engine with its manager ends before the store they use.
        Net.Dispose();
        Store.Dispose();
    }
}
