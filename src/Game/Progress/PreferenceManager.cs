using System.Globalization;

namespace Game.Progress;

/// <summary>
/// Typed accessors over the player's preference store: progress, tutorial marks, economy and
/// dates. Nothing is cached: every member reads or writes <see cref="PrefsStore.Current"/> at the
/// moment of the call, so a value written in one scene is seen by the next and by the next launch.
/// Flags are ints that read as true only when they hold exactly 1; composed keys are plain
/// concatenations with numbers in invariant decimal.
/// </summary>
public class PreferenceManager
{
    public const string FirstTimeMenuForPS = "FirstTimeMenuForPS";
    public const string LEVEL_KEY = "Level";
    public const string LOCK_LEVEL = "LevelLocked";
    public const string HAS_RATED = "HAS_RATED";
    public const string KEYCOLLECTION_TUTORIAL = "KEYTUTORIAL";
    public const string DOORUNLOCK_TUTORIAL = "DOORUNLOCK";
    public const string FREE_HINT_BALANCE = "FREEHINTBALANCE";
    public const string CURRENT_STARS_BALANCE = "CURRENTSTARSBALANCE";
    public const string FORWARD_TUTORIAL = "ForwardTutorial";
    public const string MULTIPLAYER = "Multiplayer";
    public const string MULTIPLAYER_UNLOCKED = "MultiplayerUnlockedFirstTime";
    public const string FREECOINS_RECEIVED = "FREECOINS_RECEIVED";
    public const string PLAYED_MULTIPLAYER_COUNTER = "HAS_PLAYED_MULTIPLAYER";
    public const string MULTIPLAYER_WIN_COUNTER = "PLAYER_WIN_MULTIPLAYER";
    public const string PRIVACY_POLICY_SHOWN = "is_privacy_policy_shown";
    public const string PRIVACY_POLICY_ACCEPTED = "is_privacy_policy_accept";
    public const string GAME_PLAYED_FIRST_TIME = "is_Game_Played_First_Time";
    public const string lAST_GAME_CLOSE_TIME = "lastGameCloseTime";
    public const string lAST_GAME_OPEN_TIME = "lasttGameOpenTime";
    public const string PLAYER_ENERGY = "playerenergy";
    public const string TOUCH_SENSITIVITY = "Touch_Sensitivity";
    public const string _itemCount = "itemCount";
    public const string ISTUTORIALLEVELPLAYED = "ITLP";
    public const string CURRENTPLAYERINDEX = "CURRENTPLAYERINDEX";
    public const string OLD_VALUES = "OLD_VALUES";
    public const string optimizationMessagesString = "OptimizationMessage";
    public const string coinsBalanace = "COINSBALANCE";
    public const string itemsPrefs = "ITEMSPREFS";

    /// <summary>A run-time mark of the running world only: no accessor reads or writes it and it is never stored.</summary>
    public static bool labColliderChecked { get => LabColliderMark.Value; set => LabColliderMark.Value = value; }

    private static readonly WorldLocal<bool> LabColliderMark = new();

    /// <summary>The key <see cref="setIsTutorialLevelsWithBot"/> writes.</summary>
    public static readonly string TutorialLevelsWithBot = "TutorialLevelsWithBot";

    /// <summary>The largest count <see cref="GetOlderItemsCount"/> hands back.</summary>
    private const int MaxOlderItemCount = 100000;

    private static IPreferenceStore Store => PrefsStore.Current;

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static bool IsOne(string key, int defaultValue) => Store.GetInt(key, defaultValue) == 1;

    private static int Flag(bool value) => value ? 1 : 0;

    // ---- Keys in use ----

    /// <summary>"levelNum": the level to play next, 0-based; 0 when nothing is stored.</summary>
    public static int LevelNumber
    {
        get => Store.GetInt("levelNum", 0);
        set => Store.SetInt("levelNum", value);
    }

    /// <summary>"UnlockedLevels": how many levels the selection screen offers; 1 when nothing is stored.</summary>
    public static int UnlockedLevels
    {
        get => Store.GetInt("UnlockedLevels", 1);
        set => Store.SetInt("UnlockedLevels", value);
    }

    /// <summary>Stores the current level of <see cref="Constant.currentEpisode"/> under "Level" + episode.</summary>
    public static void setCurrentLevel(int currLevel) => Store.SetInt(LEVEL_KEY + Num(Constant.currentEpisode), currLevel);

    /// <summary>The current level of <see cref="Constant.currentEpisode"/>; 1 when nothing is stored.</summary>
    public static int getCurrentLevel() => Store.GetInt(LEVEL_KEY + Num(Constant.currentEpisode), 1);

    /// <summary>The unlocked-level index of episode <paramref name="value"/>; 1 when nothing is stored.</summary>
    public static int getLevelLockingIndexEP(int value) => Store.GetInt("LevelLockedEP" + Num(value), 1);

    public static void setLevelLockingIndexEP(int epIndex, int value) => Store.SetInt("LevelLockedEP" + Num(epIndex), value);

    // ---- Ints returned as stored ----

    public static int FirstTimeMenuStatus
    {
        get => Store.GetInt(FirstTimeMenuForPS, 0);
        set => Store.SetInt(FirstTimeMenuForPS, value);
    }

    public static int CurrentCharacterIndex
    {
        get => Store.GetInt(CURRENTPLAYERINDEX, 0);
        set => Store.SetInt(CURRENTPLAYERINDEX, value);
    }

    public static int CoinsBalance
    {
        get => Store.GetInt(coinsBalanace, 0);
        set => Store.SetInt(coinsBalanace, value);
    }

    public static int StarsInPrefs
    {
        get => Store.GetInt(CURRENT_STARS_BALANCE, 0);
        set => Store.SetInt(CURRENT_STARS_BALANCE, value);
    }

    public static int FreeHintBalance
    {
        get => Store.GetInt(FREE_HINT_BALANCE, 0);
        set => Store.SetInt(FREE_HINT_BALANCE, value);
    }

    public static int GetLastEpisodePlayed() => Store.GetInt("LastEpPlayed", 1);

    public static void SetLastEpisodePlayed(int value) => Store.SetInt("LastEpPlayed", value);

    public static int getLastPlayedEP() => Store.GetInt("LastPlayedEP", 1);

    public static void setLastPlayedEP(int pValue) => Store.SetInt("LastPlayedEP", pValue);

    public static int getForwardTutorialValue() => Store.GetInt(FORWARD_TUTORIAL, 0);

    public static void setForwardTutorialValue(int value) => Store.SetInt(FORWARD_TUTORIAL, value);

    public static int getKeyTutorialValue() => Store.GetInt(KEYCOLLECTION_TUTORIAL, 1);

    public static void setKeyTutorialValue(int value) => Store.SetInt(KEYCOLLECTION_TUTORIAL, value);

    /// <summary>The door-unlock tutorial mark; episodes 4 and 5 always read 1, whatever is stored.</summary>
    public static int getDoorUnlockTutorial() =>
        Constant.currentEpisode == 4 || Constant.currentEpisode == 5 ? 1 : Store.GetInt(DOORUNLOCK_TUTORIAL, 0);

    public static void setDoorUnlockTutorial(int value) => Store.SetInt(DOORUNLOCK_TUTORIAL, value);

    public static int getCollectTutorial() => Store.GetInt("CollectTutorial", 0);

    public static void setCollectTutorial(int value) => Store.SetInt("CollectTutorial", value);

    public static int GetNextDayRewardWithVideo() => Store.GetInt("NextDayRewardWithVideo", 0);

    public static void SetNextDayRewardWithVideo(int val) => Store.SetInt("NextDayRewardWithVideo", val);

    public static int GetLatestDailyRewardIndex() => Store.GetInt("DailyRewardIndex", 0);

    public static void SetLatestDailyRewardIndex(int val) => Store.SetInt("DailyRewardIndex", val);

    public static int GetFreeSpinCount() => Store.GetInt("FreeSpinCount", -1);

    public static void UpdateFreeSpinCount(int val) => Store.SetInt("FreeSpinCount", val);

    public static int GetSpinCount() => Store.GetInt("SpinCount", -1);

    /// <summary>Stores (<paramref name="val"/> % 10) + 1; C#'s remainder truncates, so its sign follows <paramref name="val"/>.</summary>
    public static void UpdateSpinCount(int val) => Store.SetInt("SpinCount", val % 10 + 1);

    /// <summary>-1 when nothing is stored; the setter keeps the truncating remainder of value by 3.</summary>
    public static int mainMenuCounter
    {
        get => Store.GetInt("mainMenuCounter", -1);
        set => Store.SetInt("mainMenuCounter", value % 3);
    }

    public static int GetEnergyRefillFlow_Rad() => Store.GetInt("EnergyRefillFlow_Rad", 0);

    public static void SetEnergyRefillFlow_Rad(int val) => Store.SetInt("EnergyRefillFlow_Rad", val);

    /// <summary>The locked-level index of <see cref="Constant.currentEpisode"/>; 1 when nothing is stored.</summary>
    public static int getLevelLockingIndex() => Store.GetInt(LOCK_LEVEL + Num(Constant.currentEpisode), 1);

    private static string RadForUnlockKey(int levelNum, int epNum) => "radUnlockForLevel" + Num(levelNum) + "ep" + Num(epNum);

    public static int GetRadForUnlockLevel(int levelNum, int epNum) => Store.GetInt(RadForUnlockKey(levelNum, epNum), 0);

    public static void SetRadForUnlockLevel(int levelNum, int epNum, int value) => Store.SetInt(RadForUnlockKey(levelNum, epNum), value);

    private static string EpRadCountKey(int epNum) => "Ep" + Num(epNum) + "RadCount";

    public static int GetEpRadCount(int epNum) => Store.GetInt(EpRadCountKey(epNum), 3);

    /// <summary>Takes one from the episode's count; there is no lower bound.</summary>
    public static void DeductEpRadCount(int epNum) => Store.SetInt(EpRadCountKey(epNum), GetEpRadCount(epNum) - 1);

    private static string ItemCountKey(ItemName itemName) => string.Format(CultureInfo.InvariantCulture, "{0}:{1}", itemName.ToString(), _itemCount);

    public static void SetItemCountInStock(ItemName itemName, int Count) => Store.SetInt(ItemCountKey(itemName), Count);

    /// <summary>
    /// Reads an item count left by an older version once: the key is removed, so a second call
    /// gives 0. The result is kept within 0 to 100000.
    /// </summary>
    public static int GetOlderItemsCount(ItemName itemName)
    {
        var key = ItemCountKey(itemName);
        var value = Store.GetInt(key, 0);
        if (Store.HasKey(key)) Store.DeleteKey(key);
        return Math.Clamp(value, 0, MaxOlderItemCount);
    }

    public static int getPlayedMultiplayer() => Store.GetInt(PLAYED_MULTIPLAYER_COUNTER, 0);

    public static void setPlayedMultiplayer() => Store.SetInt(PLAYED_MULTIPLAYER_COUNTER, getPlayedMultiplayer() + 1);

    public static int getMultiplayerWinCount() => Store.GetInt(MULTIPLAYER_WIN_COUNTER, 0);

    public static void setMultiplayerWinCountIncrement() => Store.SetInt(MULTIPLAYER_WIN_COUNTER, getMultiplayerWinCount() + 1);

    public static int getIsOldValuesCopy() => Store.GetInt(OLD_VALUES, 0);

    /// <summary>Marks the old values as copied; the argument does not change what is stored.</summary>
    public static void setIsOldValuesCopy(int value) => Store.SetInt(OLD_VALUES, 1);

    public static void setIsTutorialLevelsWithBot(int value) => Store.SetInt(TutorialLevelsWithBot, value);

    /// <summary>The number of tutorial levels played with the bot: fixed at 3, whatever is stored.</summary>
    public static int getIsTutorialLevelsWithBot() => 3;

    /// <summary>The int under a key the caller names; 0 when nothing is stored.</summary>
    public static int GetFunctionStatus(string functionName) => Store.GetInt(functionName, 0);

    public static void SetFunctionPerformed(string functionName, int val) => Store.SetInt(functionName, val);

    public static bool IsFunctionPerfomed(string functionName) => IsOne(functionName, 0);

    // ---- Flags ----

    public static bool OlderPrefsChecked
    {
        get => IsOne("OPC", 0);
        set => Store.SetInt("OPC", Flag(value));
    }

    public static bool OptimizationMessageGiven
    {
        get => IsOne(optimizationMessagesString, 0);
        set => Store.SetInt(optimizationMessagesString, Flag(value));
    }

    public static bool IsEnergyTutorialPlayed
    {
        get => IsOne("ETP", 0);
        set => Store.SetInt("ETP", Flag(value));
    }

    public static bool AllTutorialsPerformed
    {
        get => IsOne("ATP", 0);
        set => Store.SetInt("ATP", Flag(value));
    }

    public static bool GetIsPrivacyPolicyShown() => IsOne(PRIVACY_POLICY_SHOWN, 0);

    public static void SetIsPrivacyPolicyShown(int val) => Store.SetInt(PRIVACY_POLICY_SHOWN, val);

    public static bool GetIsPrivacyPolicyAccepted() => IsOne(PRIVACY_POLICY_ACCEPTED, 1);

    public static void SetIsPrivacyPolicyAccepted(int val) => Store.SetInt(PRIVACY_POLICY_ACCEPTED, val);

    public static bool getFreeCoinsReceived() => IsOne(FREECOINS_RECEIVED, 0);

    public static void setFreeCoinsReceived(int pValue) => Store.SetInt(FREECOINS_RECEIVED, pValue);

    public static bool GetFreeTeaserModeTry() => IsOne("FreeTeaserModeTry", 1);

    public static void SetFreeTeaserModeTry(int val) => Store.SetInt("FreeTeaserModeTry", val);

    public static bool GetTeaserModeFirstEntry() => IsOne("TeaserModeFirstEntry", 1);

    public static void SetTeaserModeFirstEntry(int val) => Store.SetInt("TeaserModeFirstEntry", val);

    public static bool GetTeaserModeUnlocked() => IsOne("TeaserModeUnlock", 0);

    public static void SetTeaserModeUnlocked(int val) => Store.SetInt("TeaserModeUnlock", val);

    public static bool GetTeaserModeUnlockedForTime() => IsOne("TeaserModeUnlockedForTime", 0);

    public static void SetTeaserModeUnlockedForTime(int val) => Store.SetInt("TeaserModeUnlockedForTime", val);

    public static bool GetFirebaseConsentValue() => IsOne("Firebase_consent", 0);

    public static void SetFirebaseConsentValue(int value) => Store.SetInt("Firebase_consent", value);

    public static bool GetChapterDownloadedStatus(int chap) => IsOne("Chap" + Num(chap), 0);

    public static void SetChapterDownloadedStatus(int chap, bool status) => Store.SetInt("Chap" + Num(chap), Flag(status));

    // Marks that can only be set: the writers store 1 (or 0) whatever they are given.

    public static bool getHasRated() => IsOne(HAS_RATED, 0);

    public static void setHasRated() => Store.SetInt(HAS_RATED, 1);

    public static bool IsBoosterTutorialShown() => IsOne("BoosterTutorial", 0);

    public static void BoosterTutorialShown() => Store.SetInt("BoosterTutorial", 1);

    public static bool GetMultiplayerUnlocked() => IsOne(MULTIPLAYER_UNLOCKED, 0);

    public static void SetMultiplayerUnlocked(int val) => Store.SetInt(MULTIPLAYER_UNLOCKED, 1);

    public static bool GetMultiplayerPlayedFirstTime() => IsOne(MULTIPLAYER, 0);

    public static void SetMultiplayerPlayedFirstTime(int val) => Store.SetInt(MULTIPLAYER, 1);

    public static void SetEP3Downloaded(int val) => Store.SetInt("SetEP3Downloaded", 1);

    public static bool IsTutorialLevelPlayed(int level) => IsOne(ISTUTORIALLEVELPLAYED + Num(level), 0);

    public static void SetTutorialLevelPlayed(int level) => Store.SetInt(ISTUTORIALLEVELPLAYED + Num(level), 1);

    public static bool IsObjectCollected(string name) => IsOne(name + "C", 0);

    public static void MarkObjectCollected(string name) => Store.SetInt(name + "C", 1);

    /// <summary>True until the first <see cref="SetIsGamePlayedFirstTime"/>, which stores 0 whatever it is given.</summary>
    public static bool GetIsGamePlayedFirstTime() => IsOne(GAME_PLAYED_FIRST_TIME, 1);

    public static void SetIsGamePlayedFirstTime(int val) => Store.SetInt(GAME_PLAYED_FIRST_TIME, 0);

    // ---- Floats ----

    public static float Player_Energy
    {
        get => Store.GetFloat(PLAYER_ENERGY, Constant.initialEnergy);
        set => Store.SetFloat(PLAYER_ENERGY, value);
    }

    public static float GetTouchSensitivityValue() => Store.GetFloat(TOUCH_SENSITIVITY, 2f);

    public static void SetTouchSensitivityValue(float value) => Store.SetFloat(TOUCH_SENSITIVITY, value);

    // ---- Texts ----

    public static string Last_Game_Open_Time
    {
        get => Store.GetString(lAST_GAME_OPEN_TIME, "");
        set => Store.SetString(lAST_GAME_OPEN_TIME, value);
    }

    public static string Last_Game_Close_Time
    {
        get => Store.GetString(lAST_GAME_CLOSE_TIME, "");
        set => Store.SetString(lAST_GAME_CLOSE_TIME, value);
    }

    public static string PrefsItems
    {
        get => Store.GetString(itemsPrefs, "");
        set => Store.SetString(itemsPrefs, value);
    }

    public static string getLastPlayedLevel() => Store.GetString("LastPlayedLevel", "");

    public static void setLastPlayedLevel(string LValue) => Store.SetString("LastPlayedLevel", LValue);

    public static string GetDoorsUsedForPlayerEnterance() => Store.GetString("PlayerEnteranceDoors", "");

    public static void SetDoorsUsedForPlayerEnterance(string value) => Store.SetString("PlayerEnteranceDoors", value);

    public static string GetWindowsUsedForPlayerEnterance() => Store.GetString("PlayerEnteranceWindows", "");

    public static void SetWindowsUsedForPlayerEnterance(string value) => Store.SetString("PlayerEnteranceWindows", value);

    public static string GetTrackOfEnemyObservedItem() => Store.GetString("TrackOfEnemyObservedItem", "");

    public static void SetTrackOfEnemyObservedItem(string value) => Store.SetString("TrackOfEnemyObservedItem", value);

    public static string GetTrackOfLevelPlayIterations() => Store.GetString("TrackOfLevelPlayIterations", "");

    public static void SetTrackOfLevelPlayIterations(string value) => Store.SetString("TrackOfLevelPlayIterations", value);

    /// <summary>The stored date text; while nothing is stored, the current local time in the RFC 1123 pattern.</summary>
    public static string GetDateTime() => Store.GetString("DateTime", Constant.ConvertDateTimeToString(DateTime.Now));

    public static void SetDataTime(string value) => Store.SetString("DateTime", value);

    /// <summary>The stored date text, or "Now" while nothing is stored (which reads back as the current time).</summary>
    public static string GetDailyRewardDateTime() => Store.GetString("DailyReward", "Now");

    public static void SetDailyRewardDataTime(string value) => Store.SetString("DailyReward", value);
}
