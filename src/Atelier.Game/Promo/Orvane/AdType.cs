/*
 * Names two ad kinds; ReportAdImpression posts the member name, so renaming changes the payload.
 */
namespace Orvane.Analytics;

public enum AdType { rewarded = 0, interstitial = 1 }
