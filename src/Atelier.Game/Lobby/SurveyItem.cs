/*
 * Holds the questionnaire as plain data: BuildAll lists the questions in order, and the
 * constructor derives the text keys of a question and its answers from its number. A question with
 * a follow-up names it in _subQuestionNum, and BuildAll places that follow-up directly after it.
 */
namespace Atelier.Game;

/// <summary>One question of the questionnaire.</summary>
public sealed class SurveyItem
{
    public int _index;
    public string _number = "";
    public bool _isSubQuestion;
    public bool _multipleChoice;
    public string _question = "";
    /// <summary>
    /// Empty in BuildAll's questions that have no follow-up; _subQuestionAnswer is then 0.
    /// </summary>
    public string _subQuestionNum = "";
    public int _subQuestionAnswer;
    public List<string> _questionItem = new();

    public SurveyItem() { }

    /// <summary>A question whose answer keys follow the pattern key + "_" + 1-based number.</summary>
    public SurveyItem(int index, string number, bool sub, bool multiple, int answers, string subNumber = "", int subAnswer = 0)
    {
        _index = index;
        _number = number;
        _isSubQuestion = sub;
        _multipleChoice = multiple;
        _question = "SVY_Q_" + number;
        _subQuestionNum = subNumber;
        _subQuestionAnswer = subAnswer;
        // Number "3-1" with 3 answers gives SVY_Q_3-1_1 to SVY_Q_3-1_3.
        for (int i = 1; i <= answers; i++) _questionItem.Add(_question + "_" + i);
    }

    /// <summary>The eleven questions in their fixed order.</summary>
    public static List<SurveyItem> BuildAll() =>
    [
        new(1, "1", false, false, 2),
        new(2, "2", false, false, 6),
        new(3, "3", false, false, 2, "3-1", 1),
        new(4, "3-1", true, true, 3),
        new(5, "4", false, false, 2, "4-1", 1),
        new(6, "4-1", true, true, 4),
        new(7, "5", false, false, 5),
        new(8, "6", false, false, 2, "6-1", 1),
        new(9, "6-1", true, true, 3),
        new(10, "7", false, true, 5),
        new(11, "8", false, true, 3),
    ];
}
