namespace Atelier.Game;

/// <summary>Part-list headings are the raw-material member names, each a text key of its own.</summary>
public static class PartRawMaterialTexts
{
    public static IEnumerable<string> HeadingKeys()
    {
        foreach (var m in Enum.GetValues<PartRawMaterial>())
            if (m is not PartRawMaterial.None and not PartRawMaterial.Count) yield return m.ToString();
    }
}
