namespace Atelier.Game;

/// <summary>A score band of a submitted design, with the client's lines for it.</summary>
public sealed class SpecCompletedReward
{
    public int id;
    public float point;
    public string reward_type = "";
    public string reward_category = "";
    public int reward_amount;
    public string desc_1 = "";
    public string desc_2 = "";
    public string desc_result = "";
    public List<string> descList1 = new();
    public List<string> descList2 = new();
    public List<string> descList3 = new();

    public void Build()
    {
        descList1 = Split(desc_1);
        descList2 = Split(desc_2);
        descList3 = Split(desc_result);
    }

    // Empty pieces are kept: the band's lines are picked by position.
    static List<string> Split(string? text) => (text ?? "").Split(',').ToList();
}
