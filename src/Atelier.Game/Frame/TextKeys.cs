/*
 * Names the text keys that code uses, so callers share constants instead of repeating strings.
 * UsedByCode gathers keys from three sources: the constants it yields by hand, the keys built from
 * the currency and survey tables, and the labels of UiTexts.All. The strings are keys only;
 * looking up a text for them happens elsewhere.
 */
namespace Atelier.Game;

/// <summary>Text keys the game's code asks the "lang" table for (the data's own keys come with the data).</summary>
public static class TextKeys
{
    public const string Popup_Notice_System = "Popup_Notice_System";
    /// <summary>Caption over a currency reward.</summary>
    public const string currency = "currency";
    public const string Popup_Notice_Info = "Popup_Notice_Info";
    public const string Popup_Notice_Copy_Complete = "Popup_Notice_Copy_Complete";
    public const string Popup_Notice_Name_Length = "Popup_Notice_Name_Length";
    public const string Popup_Notice_Allow_Gallery = "Popup_Notice_Allow_Gallery";
    public const string Popup_Notice_Ad_Not_Loaded = "Popup_Notice_Ad_Not_Loaded";
    public const string Popup_Notice_Purchase_Fail = "Popup_Notice_Purchase_Fail";
    public const string Popup_Msg_Network_Error = "Popup_Msg_Network_Error";
    public const string Popup_Ask_Game_Quit = "Popup_Ask_Game_Quit";
    public const string Popup_Ask_Game_Turn_Off = "Popup_Ask_Game_Turn_Off";
    /// <summary>Format: {0} amount, {1} currency name.</summary>
    public const string Popup_Free_Currency = "Popup_Free_Currency";
    public const string title_sorry = "title_sorry";
    /// <summary>Format: {0} amount needed, {1} currency name.</summary>
    public const string need_currency = "need_currency";
    /// <summary>Button labels of the question and notice popups.</summary>
    public const string Popup_Button_Yes = "Popup_Button_Yes";
    public const string Popup_Button_No = "Popup_Button_No";
    public const string Popup_Button_OK = "Popup_Button_OK";
    public const string Evaluating = "Evaluating";
    public const string Result = "Result";
    public const string End = "End";
    /// <summary>Format of a reward's name by currency member name.</summary>
    public const string RewardFormat = "Reward_{0}";

    /// <summary>
    /// Spelled exactly as in the keys, since each name is used both as a key and inside
    /// RewardFormat without any change of case.
    /// </summary>
    static readonly string[] Currencies = ["gold", "token", "cash"];

    // Question keys of the questionnaire with their answer counts; answers are the key + "_" + number.
    static readonly (string key, int answers)[] SurveyQuestions =
    [
        ("SVY_Q_1", 2), ("SVY_Q_2", 6), ("SVY_Q_3", 2), ("SVY_Q_3-1", 3), ("SVY_Q_4", 2), ("SVY_Q_4-1", 4),
        ("SVY_Q_5", 5), ("SVY_Q_6", 2), ("SVY_Q_6-1", 3), ("SVY_Q_7", 5), ("SVY_Q_8", 3),
    ];

    /// <summary>
    /// Runs lazily, starting afresh for each enumeration, and does not filter duplicates. A new
    /// constant is not picked up by itself: it needs its own yield line here.
    /// </summary>
    public static IEnumerable<string> UsedByCode()
    {
        yield return Popup_Notice_System;
        yield return Popup_Notice_Info;
        yield return Popup_Notice_Copy_Complete;
        yield return Popup_Notice_Name_Length;
        yield return Popup_Notice_Allow_Gallery;
        yield return Popup_Notice_Ad_Not_Loaded;
        yield return Popup_Notice_Purchase_Fail;
        yield return Popup_Msg_Network_Error;
        yield return Popup_Ask_Game_Quit;
        yield return Popup_Ask_Game_Turn_Off;
        yield return Popup_Free_Currency;
        yield return title_sorry;
        yield return need_currency;
        yield return Popup_Button_Yes;
        yield return Popup_Button_No;
        yield return Popup_Button_OK;
        yield return Evaluating;
        yield return Result;
        yield return End;
        foreach (var c in Currencies)
        {
            yield return c;
            // For gold the loop yields "gold" and then "Reward_gold", so three currencies give six
            // keys.
            yield return string.Format(System.Globalization.CultureInfo.InvariantCulture, RewardFormat, c);
        }
        // The key must be named here: yielding the label itself would also compile, but its
        // implicit conversion to string would return the displayed text.
        foreach (var label in UiTexts.All) yield return label.key;
        foreach (var (key, answers) in SurveyQuestions)
        {
            yield return key;
            // Answers count from 1 up to and including the count: "SVY_Q_1" with 2 answers yields
            // "SVY_Q_1", "SVY_Q_1_1" and "SVY_Q_1_2". A wrong count in the table would report
            // missing or surplus answer keys.
            for (var i = 1; i <= answers; i++) yield return key + "_" + i;
        }
    }
}
