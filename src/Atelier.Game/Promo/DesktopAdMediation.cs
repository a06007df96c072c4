/*
 * Simulates a rewarded-ad SDK whose progress is driven by Tick, which AdNetworkManager calls from
 * its Update. A load waits in _loading, then moves to _ready or fails; showing it uses it up and
 * creates Playing, so another video needs another load. The overlay learns of the video through
 * VideoStarted and closes the playback, and a later Tick notices that and clears Playing.
 * Interstitial, banner and MRec calls do nothing.
 */
using Atelier.Engine.Logging;

namespace Atelier.Game;

/// <summary>
/// The desktop stand-in for the ad-mediation SDK: loads take a moment and can be set to fail; a rewarded video is
/// a modal overlay with a countdown that pays when the countdown ends and never when closed early.
/// </summary>
public sealed class DesktopAdMediation : IAdMediationSdk
{
    public const int LoadFailedCode = 204;
    public const int NotReadyCode = -1;

    readonly DesktopAdSettings _settings;
    readonly List<(string unit, float remaining)> _loading = new();
    readonly HashSet<string> _ready = new(StringComparer.Ordinal);
    /// <summary>
    /// Above zero it counts down one per finished load, at zero loads succeed, and below zero it
    /// stays put so that every load fails. With 2, the first two loads fail and the third succeeds.
    /// </summary>
    int _failuresLeft;
    bool _initialising;
    bool _initialised;

    public DesktopAdMediation(DesktopAdSettings? settings = null)
    {
        _settings = settings ?? new DesktopAdSettings();
        _failuresLeft = _settings.FailLoads;
    }

    public event Action? OnSdkInitializedEvent;
    public event Action<string>? OnRewardedAdLoadedEvent;
    public event Action<string, int>? OnRewardedAdLoadFailedEvent;
    public event Action<string, int>? OnRewardedAdFailedToDisplayEvent;
    public event Action<string>? OnRewardedAdReceivedRewardEvent;
    public event Action<string>? OnRewardedAdHiddenEvent;
    /// <summary>
    /// Empty accessors accept a handler and drop it, since this class has no such event to raise.
    /// </summary>
    public event Action<string>? OnInterstitialLoadedEvent { add { } remove { } }
    public event Action<string, int>? OnInterstitialLoadFailedEvent { add { } remove { } }
    public event Action<string, int>? OnInterstitialAdFailedToDisplayEvent { add { } remove { } }
    public event Action<string>? OnInterstitialHiddenEvent { add { } remove { } }
    public event Action<string>? OnBannerAdClickedEvent { add { } remove { } }
    public event Action<string>? OnBannerAdLoadedEvent { add { } remove { } }

    /// <summary>The video on screen, or null. The overlay view reads it and closes it.</summary>
    public RewardedVideoPlayback? Playing { get; private set; }

    /// <summary>Raised when a video starts, so a view can put the overlay up.</summary>
    public event Action<RewardedVideoPlayback>? VideoStarted;

    public bool IsTablet => false;
    public float ScreenDpi => 160f;

    /// <summary>Loads started so far (tests read it).</summary>
    public int LoadRequests { get; private set; }

    public void SetSdkKey(string sdkKey) { }

    /// <summary>
    /// Only sets a flag; the event comes from the next Tick, so handlers added after this call
    /// still hear it. If the settings say not to initialise, later loads are ignored.
    /// </summary>
    public void InitializeSdk() => _initialising = _settings.Initialises;

    public void LoadRewardedAd(string adUnitId)
    {
        // Counted before the check below, so ignored requests are included.
        LoadRequests++;
        // like a real SDK: nothing loads before initialisation, when nobody would hear the video's reward
        if (!_initialised)
        {
            Log.Debug($"ads: load of {adUnitId} ignored, the SDK is not initialised");
            return;
        }
        // A reload withdraws an ad that was ready until the new load finishes.
        _ready.Remove(adUnitId);
        _loading.Add((adUnitId, Math.Max(0f, _settings.LoadSeconds)));
    }

    /// <summary>
    /// A loaded unit is reported as not ready while a video plays, which keeps a second one from
    /// replacing Playing.
    /// </summary>
    public bool IsRewardedAdReady(string adUnitId) => _ready.Contains(adUnitId) && Playing is null;

    public void ShowRewardedAd(string adUnitId)
    {
        if (!IsRewardedAdReady(adUnitId))
        {
            OnRewardedAdFailedToDisplayEvent?.Invoke(adUnitId, NotReadyCode);
            return;
        }
        _ready.Remove(adUnitId);
        // The floor of 0.1 seconds gives the playback a positive length even when the setting is 0
        // or negative.
        Playing = new RewardedVideoPlayback(adUnitId, Math.Max(0.1f, _settings.VideoSeconds));
        VideoStarted?.Invoke(Playing);
    }

    public void LoadInterstitial(string adUnitId) { }
    public bool IsInterstitialReady(string adUnitId) => false;
    public void ShowInterstitial(string adUnitId) { }
    public void CreateBanner(string adUnitId) { }
    public void ShowBanner(string adUnitId) { }
    public void HideBanner(string adUnitId) { }
    public void CreateMRec(string adUnitId) { }
    public void ShowMRec(string adUnitId) { }
    public void HideMRec(string adUnitId) { }

    public void Tick(float unscaledDeltaTime)
    {
        // Runs before the loads, so a load requested by an initialisation handler already counts
        // this Tick's time; with a load time of 0 it finishes in the same Tick.
        if (_initialising)
        {
            _initialising = false;
            _initialised = true;
            OnSdkInitializedEvent?.Invoke();
        }
        TickLoads(unscaledDeltaTime);
        TickPlayback(unscaledDeltaTime);
    }

    void TickLoads(float dt)
    {
        // An index loop, because handlers raised inside it may request another load and so append
        // to the list, which would break a foreach.
        for (int i = 0; i < _loading.Count; i++)
        {
            var (unit, remaining) = _loading[i];
            remaining -= dt;
            if (remaining > 0f) { _loading[i] = (unit, remaining); continue; }
            // Removed before the events are raised; stepping i back makes the loop visit the entry
            // that slides into this place.
            _loading.RemoveAt(i--);
            if (_failuresLeft != 0)
            {
                if (_failuresLeft > 0) _failuresLeft--;
                Log.Debug($"ads: simulated load failure for {unit}");
                OnRewardedAdLoadFailedEvent?.Invoke(unit, LoadFailedCode);
            }
            else
            {
                _ready.Add(unit);
                OnRewardedAdLoadedEvent?.Invoke(unit);
            }
        }
    }

    void TickPlayback(float dt)
    {
        var playing = Playing;
        if (playing is null) return;
        // The reward is raised before the closed check, so for a video that is earned and closed
        // within one Tick, listeners hear of the reward first and the hiding second.
        if (playing.Advance(dt)) OnRewardedAdReceivedRewardEvent?.Invoke(playing.AdUnitId);
        if (playing.IsClosed)
        {
            // Cleared before the event, so a handler that starts another ready video is not
            // refused because of this one.
            Playing = null;
            OnRewardedAdHiddenEvent?.Invoke(playing.AdUnitId);
        }
    }
}
