/*
 * Turns milestone calls into numbered steps and hands them to OrvAppEvent through Report. Start
 * initialises that client with the engine's token, after AnalyticsSetup has set its host and
 * device id.
 */
using Atelier.Engine.Logging;
using Orvane.Analytics;

namespace Atelier.Game;

/// <summary>Maps the first-play milestones to numbered progress steps and reports them to the analytics endpoint.</summary>
public sealed class BIManager : MonoSingleton<BIManager>
{
    /// <summary>
    /// Maps the total submit count to a step: a count of 3 reports step 8, and counts outside 2 to
    /// 7 report nothing.
    /// </summary>
    public readonly Dictionary<int, int> reportLevels = new() { [2] = 7, [3] = 8, [4] = 9, [5] = 10, [6] = 11, [7] = 12 };

    // The design screen reports milestones too, so the manager outlives the start scene.
    protected override void Awake()
    {
        base.Awake();
        if (ReferenceEquals(Instance, this)) DontDestroyOnLoad(gameObject);
    }

    protected override void Start() => Init();

    public void Init()
    {
        OrvAppEvent.Initialize(PromoSettings.For(Engine).analyticsToken, "");
        Log.Debug("BIManager initialised");
    }

    public void LaunchingFirstTime() => Report(nameof(LaunchingFirstTime), 0);
    public void FirstSelectDesignBtn() => Report(nameof(FirstSelectDesignBtn), 1);

    public void FirstSelectPart(int num)
    {
        // Parts 1 to 3 become steps 2 to 4; other numbers are dropped, so they cannot run into
        // step 5 of FirstDone.
        if (num is >= 1 and <= 3) Report(nameof(FirstSelectPart), num + 1);
    }

    public void FirstDone() => Report(nameof(FirstDone), 5);
    public void FirstSubmit() => Report(nameof(FirstSubmit), 6);
    public void FirstFinish() => Report(nameof(FirstFinish), 7);

    public void SubmitEpisode()
    {
        // Without a player the count is 0, which has no entry, so nothing is reported.
        var count = PlayerDataManager.Instance?.GetEpisodeTotalSubmitCount() ?? 0;
        if (reportLevels.TryGetValue(count, out var step)) Report(nameof(SubmitEpisode), step);
    }

    static void Report(string operation, int step)
    {
        Log.Debug("BIManager." + operation);
        // The result is ignored, so gameplay does not depend on the report arriving.
        OrvAppEvent.ReportProgress(step, static (_, _) => { });
    }
}
