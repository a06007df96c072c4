/*
 * Asks git for the revision count and offers it as text or number, each method building on the one
 * before.
 */
using System.Globalization;

namespace Atelier.Game;

/// <summary>Build tooling only: the commit count as build number.</summary>
public static class BuildNumber
{
    public static string svnVersion = "";
    public static string svnBuildDate = "";

    public static string GetRevision() => Command.ExecuteCommand("git", "rev-list", "--count", "HEAD").Trim();

    public static int GetBundleVersionCode()
    {
        GlobalSetting.LoadConfigData();
        // A failed command returns an empty string, which does not parse, so the build number
        // becomes 0.
        return int.TryParse(GetRevision(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    public static string GetBuildNumber() => GetBundleVersionCode().ToString(CultureInfo.InvariantCulture);
}
