/*
 * Holds the screens' fixed texts as static UiText values, each pairing a table key with its
 * English wording. The fields keep keys, not translated strings: UiText.Text does the lookup each
 * time a field is turned into a string, so a string already taken from a field keeps its old
 * wording while a later read gets the current one. Labels built before the texts are up go through
 * UiTextLabels.Localize, which shows the English and attaches the key. A text with {0} is a
 * format, and reading it leaves the placeholder in for the caller to fill. All gathers the fields
 * by reflection.
 */
namespace Atelier.Game;

/// <summary>
/// The fixed labels of the screens: each a text key of the "lang" table, with its English text for screens built
/// without the text manager (tool scenes, hand-made test setups).
/// </summary>
public static class UiTexts
{
    /// <summary>
    /// The double spaces are part of the text and widen the gaps between the words, so tidying them
    /// to single spaces changes how the title looks.
    /// </summary>
    public static readonly UiText RINGDESIGNSTUDIO = new("UI_RINGDESIGNSTUDIO", "RING  DESIGN  STUDIO");
    public static readonly UiText StartDesigning = new("UI_StartDesigning", "Start designing");
    public static readonly UiText SignInWithASocial = new("UI_SignInWithASocial", "Sign in with a social account");
    public static readonly UiText SignOut = new("UI_SignOut", "Sign out");
    public static readonly UiText TryAgain = new("UI_TryAgain", "Try again");
    public static readonly UiText TheServerCannotBeReached = new("UI_TheServerCannotBeReached", "The server cannot be reached. Check the connection and try again.");
    /// <summary>
    /// {0} takes the place of the data. The last sentence is a promise to the player, so this text
    /// fits only a failure that leaves the data where it is.
    /// </summary>
    public static readonly UiText TheLocalServerCannotRead = new("UI_TheLocalServerCannotRead", "The game's local server cannot read its data at {0}. Nothing was deleted.");
    /// <summary>
    /// The second sentence states a result, so show this only where the old name has been kept.
    /// </summary>
    public static readonly UiText ThatNameCannotBeUsed = new("UI_ThatNameCannotBeUsed", "That name cannot be used. Your name stays as it was.");
    public static readonly UiText ThisFileCannotBeYourPicture = new("UI_ThisFileCannotBeYourPicture", "This file cannot be used as your picture.");
    public static readonly UiText SigningInFailedTryAgain = new("UI_SigningInFailedTryAgain", "Signing in failed. Try again.");
    public static readonly UiText TheRankingsCouldNotBe = new("UI_TheRankingsCouldNotBe", "The rankings could not be fetched. Try again.");
    public static readonly UiText TheGameCannotSignIn = new("UI_TheGameCannotSignIn", "The game cannot sign in on this machine.");
    public static readonly UiText SigningInWasRefusedTry = new("UI_SigningInWasRefusedTry", "Signing in was refused. Try again.");
    public static readonly UiText Bezel = new("UI_Bezel", "Bezel");
    public static readonly UiText Accent = new("UI_Accent", "Accent");
    public static readonly UiText Metal = new("UI_Metal", "Metal");
    public static readonly UiText Gem = new("UI_Gem", "Gem");
    public static readonly UiText Side = new("UI_Side", "Side");
    public static readonly UiText Scene = new("UI_Scene", "Scene");
    // a piece with several settings numbers its slot buttons, so each says which stone it is for
    public static readonly UiText BezelN = new("UI_BezelN", "Bezel {0}");
    /// <summary>
    /// Filled with string.Format, as LobbyFormat.F does: F(UiTexts.GemN, 2) converts the field to
    /// its text first and gives "Gem 2" in English. It has a key apart from Gem's so that a
    /// language can put the number where its grammar wants it.
    /// </summary>
    public static readonly UiText GemN = new("UI_GemN", "Gem {0}");
    public static readonly UiText SideN = new("UI_SideN", "Side {0}");
    public static readonly UiText AccentN = new("UI_AccentN", "Accent {0}");
    public static readonly UiText Done = new("UI_Done", "Done");
    public static readonly UiText Spin = new("UI_Spin", "Spin");
    public static readonly UiText Cut = new("UI_Cut", "Cut");
    public static readonly UiText Pick = new("UI_Pick", "Pick");
    public static readonly UiText Shape = new("UI_Shape", "Shape");
    public static readonly UiText Color = new("UI_Color", "Color");
    public static readonly UiText TapAPartToChange = new("UI_TapAPartToChange", "Tap a part to change it");
    public static readonly UiText BuyItToKeepIt = new("UI_BuyItToKeepIt", "Buy it to keep it");
    public static readonly UiText WatchVideo = new("UI_WatchVideo", "Watch video");
    public static readonly UiText LevelUp = new("UI_LevelUp", "Level up!");
    public static readonly UiText Next = new("UI_Next", "Next");
    public static readonly UiText YourDesign = new("UI_YourDesign", "Your design");
    public static readonly UiText DesignBill = new("UI_DesignBill", "Design bill");
    public static readonly UiText Submit = new("UI_Submit", "Submit");
    public static readonly UiText Designer = new("UI_Designer", "Designer");
    public static readonly UiText Jeweller = new("UI_Jeweller", "Jeweller");
    public static readonly UiText NewRequests = new("UI_NewRequests", "New requests");
    public static readonly UiText MyDesigns = new("UI_MyDesigns", "My designs");
    public static readonly UiText ClientsAreWaitingForYour = new("UI_ClientsAreWaitingForYour", "Clients are waiting for your design");
    public static readonly UiText YourSubmittedDesigns = new("UI_YourSubmittedDesigns", "Your submitted designs");
    /// <summary>
    /// The \n breaks the line after the first sentence. NoDesignsYet below holds that sentence
    /// alone under a key of its own, so a change to one wording does not reach the other.
    /// </summary>
    public static readonly UiText NoDesignsYetFinishA = new("UI_NoDesignsYetFinishA", "No designs yet.\nFinish a request and it will wait here for its evaluation.");
    public static readonly UiText Design = new("UI_Design", "Design");
    public static readonly UiText TapToStart = new("UI_TapToStart", "Tap to start!");
    public static readonly UiText Claim = new("UI_Claim", "Claim");
    public static readonly UiText Shop = new("UI_Shop", "Shop");
    public static readonly UiText NextGiftIn = new("UI_NextGiftIn", "Next gift in");
    public static readonly UiText BackIn = new("UI_BackIn", "Back in");
    public static readonly UiText ExchangeGold = new("UI_ExchangeGold", "Exchange gold");
    public static readonly UiText YourName = new("UI_YourName", "Your name");
    public static readonly UiText CopyID = new("UI_CopyID", "Copy ID");
    /// <summary>
    /// The space at the end parts the label from a value joined on after it. The text from the
    /// table replaces the whole string, space included, so its row has to bring its own.
    /// </summary>
    public static readonly UiText Version = new("UI_Version", "Version ");
    public static readonly UiText OwnedParts = new("UI_OwnedParts", "Owned parts");
    public static readonly UiText Owned = new("UI_Owned", "Owned");
    public static readonly UiText Designs = new("UI_Designs", "Designs");
    public static readonly UiText Stars = new("UI_Stars", "Stars");
    public static readonly UiText Likes = new("UI_Likes", "Likes");
    public static readonly UiText YourFinishedDesignsWillBe = new("UI_YourFinishedDesignsWillBe", "Your finished designs will be shown here.");
    public static readonly UiText PartsYouBuyWhileDesigning = new("UI_PartsYouBuyWhileDesigning", "Parts you buy while designing are kept here.");
    public static readonly UiText Settings = new("UI_Settings", "Settings");
    public static readonly UiText SignInToKeepYour = new("UI_SignInToKeepYour", "Sign in to keep your designs on every device.");
    /// <summary>
    /// TextDeviceID.SupportCode makes such a code from the first six bytes of a hash, which gives
    /// 12 hex digits; the device id itself is not what the player reads out.
    /// </summary>
    public static readonly UiText SupportCode = new("UI_SupportCode", "Support code");
    public static readonly UiText RateTheGame = new("UI_RateTheGame", "Rate the game");
    public static readonly UiText Close = new("UI_Close", "Close");
    /// <summary>
    /// The picture formats are named in the words themselves, so a change in what is accepted has
    /// to be carried into this text and its table row.
    /// </summary>
    public static readonly UiText TypeOrPasteThePath = new("UI_TypeOrPasteThePath", "Type or paste the path of a PNG or JPEG picture.");
    public static readonly UiText UsePicture = new("UI_UsePicture", "Use picture");
    public static readonly UiText Cancel = new("UI_Cancel", "Cancel");
    public static readonly UiText Requests = new("UI_Requests", "Requests");
    public static readonly UiText Ranking = new("UI_Ranking", "Ranking");
    public static readonly UiText Profile = new("UI_Profile", "Profile");
    public static readonly UiText LetSDesign = new("UI_LetSDesign", "Let's design!");
    public static readonly UiText Evaluation = new("UI_Evaluation", "Evaluation");
    public static readonly UiText DailyTasks = new("UI_DailyTasks", "Daily tasks");
    /// <summary>
    /// The 6 is plain text and not a placeholder. If the number of tasks for the bonus changes,
    /// this wording and its translations must change with it.
    /// </summary>
    public static readonly UiText Finish6TasksForA = new("UI_Finish6TasksForA", "Finish 6 tasks for a bonus");
    public static readonly UiText Open = new("UI_Open", "Open");
    public static readonly UiText NewTasksVideo = new("UI_NewTasksVideo", "New tasks (video)");
    public static readonly UiText AFewQuestions = new("UI_AFewQuestions", "A few questions");
    public static readonly UiText TellUsHowYouLike = new("UI_TellUsHowYouLike", "Tell us how you like the atelier and receive a thank-you gift.");
    public static readonly UiText Start = new("UI_Start", "Start");
    public static readonly UiText ThankYou = new("UI_ThankYou", "Thank you!");
    public static readonly UiText Collect = new("UI_Collect", "Collect");
    public static readonly UiText YourAnswersCouldNotBe = new("UI_YourAnswersCouldNotBe", "Your answers could not be sent.");
    public static readonly UiText ContactUs = new("UI_ContactUs", "Contact us");
    /// <summary>
    /// {0} takes the address to write to. Shown unformatted, the player would see the braces in
    /// place of the address.
    /// </summary>
    public static readonly UiText NoMailProgram = new("UI_NoMailProgram", "No mail program could be opened. Write to us at {0}");
    public static readonly UiText Share = new("UI_Share", "Share");
    public static readonly UiText TellSupportThisCodeWhen = new("UI_TellSupportThisCodeWhen", "Tell support this code when you write to us.");
    public static readonly UiText Copy = new("UI_Copy", "Copy");
    public static readonly UiText EnjoyingTheAtelier = new("UI_EnjoyingTheAtelier", "Enjoying the atelier?");
    public static readonly UiText ARatingHelpsOtherDesigners = new("UI_ARatingHelpsOtherDesigners", "A rating helps other designers find us.");
    public static readonly UiText Rate = new("UI_Rate", "Rate");
    public static readonly UiText Later = new("UI_Later", "Later");
    public static readonly UiText Notice = new("UI_Notice", "Notice");
    /// <summary>
    /// Each \n\n leaves an empty line between paragraphs. The text also states how often requests
    /// arrive, so it has to be kept in step with the real interval.
    /// </summary>
    public static readonly UiText WelcomeToTheAtelierNew = new("UI_WelcomeToTheAtelierNew", "Welcome to the atelier!\n\nNew requests from clients arrive every hour. Design a ring, submit it for evaluation and collect likes and rewards.\n\nQuestions or ideas? Write to us.");
    public static readonly UiText DesignOfTheMonth = new("UI_DesignOfTheMonth", "Design of the month");
    public static readonly UiText SponsoredVideo = new("UI_SponsoredVideo", "Sponsored video");
    /// <summary>
    /// The unit belongs to the format, so the caller passes the bare number: 5 gives "5 s".
    /// </summary>
    public static readonly UiText SecondsN = new("UI_SecondsN", "{0} s");
    public static readonly UiText PictureSavedTo = new("UI_PictureSavedTo", "Picture saved to\n{0}");
    public static readonly UiText DailyGift = new("UI_DailyGift", "Daily gift");
    public static readonly UiText APresentEveryDay = new("UI_APresentEveryDay", "A present every day");
    public static readonly UiText FreeCash = new("UI_FreeCash", "Free cash");
    public static readonly UiText WatchAShortVideo = new("UI_WatchAShortVideo", "Watch a short video");
    public static readonly UiText Watch = new("UI_Watch", "Watch");
    /// <summary>
    /// A currency name can be passed straight to a format as an argument: it is boxed as an object,
    /// and string.Format then calls UiText.ToString, which gives the localised name and not the
    /// key.
    /// </summary>
    public static readonly UiText TokenName = new("UI_TokenName", "Token");
    public static readonly UiText CashName = new("UI_CashName", "Cash");
    /// <summary>
    /// The one key here that is not "UI_" followed by the field's name. Deriving keys from field
    /// names would miss this row.
    /// </summary>
    public static readonly UiText Ok = new("Popup_Button_OK", "OK");
    public static readonly UiText RewardEarned = new("UI_RewardEarned", "Reward earned");
    /// <summary>
    /// Ends in a space like Version, so joining the SecondsN result for 5 reads "Reward in 5 s".
    /// NextGiftIn and BackIn have no such space, and a value joined straight onto them would touch
    /// the last word.
    /// </summary>
    public static readonly UiText RewardIn = new("UI_RewardIn", "Reward in ");
    public static readonly UiText Question = new("UI_Question", "Question ");
    public static readonly UiText Music = new("UI_Music", "Music");
    public static readonly UiText FinishEveryPartFirst = new("UI_FinishEveryPartFirst", "Finish every part first");
    /// <summary>
    /// The words quote the label of Done, so a new wording for that button has to be repeated here,
    /// in each language as well.
    /// </summary>
    public static readonly UiText AllSetPressDone = new("UI_AllSetPressDone", "All set! Press Done");
    public static readonly UiText YourSubmittedDesignsWaitHere = new("UI_YourSubmittedDesignsWaitHere", "Your submitted designs wait here.");
    public static readonly UiText EvaluationDoneCollectYourReward = new("UI_EvaluationDoneCollectYourReward", "Evaluation done: collect your reward!");
    public static readonly UiText NowPickANewRequest = new("UI_NowPickANewRequest", "Now pick a new request.");
    public static readonly UiText SeeWhatOtherDesignersMade = new("UI_SeeWhatOtherDesignersMade", "See what other designers made.");
    public static readonly UiText TapADesignToLook = new("UI_TapADesignToLook", "Tap a design to look closer.");
    public static readonly UiText LikeDesignsYouLove = new("UI_LikeDesignsYouLove", "Like designs you love!");
    public static readonly UiText SendItToTheClient = new("UI_SendItToTheClient", "Send it to the client");
    public static readonly UiText SoundEffects = new("UI_SoundEffects", "Sound effects");
    public static readonly UiText NewDesigns = new("UI_NewDesigns", "New designs");
    /// <summary>
    /// This title and the next three pair in order with the four sentences from
    /// DesignersWhoseWorkReceivedThe on; StarCollectors, for example, goes with the highest total
    /// score.
    /// </summary>
    public static readonly UiText MostLovedDesigners = new("UI_MostLovedDesigners", "Most loved designers");
    public static readonly UiText BestDesigns = new("UI_BestDesigns", "Best designs");
    public static readonly UiText StarCollectors = new("UI_StarCollectors", "Star collectors");
    public static readonly UiText JewelMasters = new("UI_JewelMasters", "Jewel masters");
    public static readonly UiText DesignersWhoseWorkReceivedThe = new("UI_DesignersWhoseWorkReceivedThe", "Designers whose work received the most likes.");
    public static readonly UiText TheDesignsWithTheMost = new("UI_TheDesignsWithTheMost", "The designs with the most likes.");
    public static readonly UiText DesignersWithTheHighestTotal = new("UI_DesignersWithTheHighestTotal", "Designers with the highest total score.");
    public static readonly UiText DesignersWithTheMostPerfect = new("UI_DesignersWithTheMostPerfect", "Designers with the most perfect designs.");
    public static readonly UiText NoDesignsYet = new("UI_NoDesignsYet", "No designs yet.");
    // a failed request as the player reads it: in English the request runner's own words ({0}), elsewhere the
    // language's; {1} is the reply's status
    public static readonly UiText NetRequestAborted = new("UI_NetRequestAborted", "{0}");
    /// <summary>
    /// With a bare "{0}" the English result is exactly the message passed in. Pass the status as
    /// the second argument too, even though the English does not use it: string.Format throws when
    /// a translated row asks for {1} and only one argument was given, while it ignores an argument
    /// that goes unused.
    /// </summary>
    public static readonly UiText NetShuttingDown = new("UI_NetShuttingDown", "{0}");
    /// <summary>
    /// The English is the same as its neighbours', but the key picks a different row in other
    /// languages, so these entries cannot be merged.
    /// </summary>
    public static readonly UiText NetTimeout = new("UI_NetTimeout", "{0}");
    public static readonly UiText NetRefused = new("UI_NetRefused", "{0}");
    public static readonly UiText NetHostNotFound = new("UI_NetHostNotFound", "{0}");
    public static readonly UiText NetConnectionClosed = new("UI_NetConnectionClosed", "{0}");
    public static readonly UiText NetCannotConnect = new("UI_NetCannotConnect", "{0}");
    public static readonly UiText NetServerError = new("UI_NetServerError", "{0}");
    public static readonly UiText NetOtherFailure = new("UI_NetOtherFailure", "{0}");
    /// <summary>
    /// The English has no placeholder here, so a message passed to the format does not appear in
    /// it.
    /// </summary>
    public static readonly UiText NetUnreadableReply = new("UI_NetUnreadableReply", "Unreadable reply from the server");
    public static readonly UiText NetRequestNotWritten = new("UI_NetRequestNotWritten", "Request not written: {0}");

    /// <summary>
    /// The list is built at the first read of All, when the static fields above have been set, and
    /// is then kept. Only public static fields of type UiText are taken: a text made private or
    /// turned into a property would drop out without an error, and s_all itself is passed over.
    /// GetValue takes null because a static field has no instance, and the cast unboxes the struct.
    /// Reflection promises no particular order, so callers should look entries up by key and not by
    /// position.
    /// </summary>
    static readonly Lazy<IReadOnlyList<UiText>> s_all = new(() => typeof(UiTexts)
        .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Where(f => f.FieldType == typeof(UiText)).Select(f => (UiText)f.GetValue(null)!).ToList());

    /// <summary>Every text above, found by reading the class, so a text added here is checked for its table row.</summary>
    public static IReadOnlyList<UiText> All => s_all.Value;
}
