namespace Atelier.Game;

/// <summary>One answered question: the chosen 1-based answers in the order chosen.</summary>
public sealed class AnswerItem
{
    public int _index;
    public string _number;
    public List<int> _answer;

    public AnswerItem(int index, string number, List<int> answer)
    {
        _index = index;
        _number = number;
        _answer = new List<int>(answer);
    }

    public SurveyAnswer ToWire() => new() { _index = _index, _number = _number, _answer = new List<int>(_answer) };
}
