/*
 * Checks how PreferenceManager turns the player's progress into keys and values in the preference
 * store, and what it answers when nothing is stored. Three tables keyed by a readable name hold
 * the delegates and expected results; each theory receives just the name and looks its row up
 * again. The facts after them cover behaviour that needs several calls in order, such as reads
 * that delete, keys that follow Constant.currentEpisode and a store swapped between calls. The
 * tests share the static store behind Prefs, so the counts they assert hold only when a test
 * begins with that store empty.
 */
using System.Globalization;
using Engine.Storage;
using Game.Core;
using Game.Interaction;
using Game.Progress;

namespace Game.Tests.Progress;

/// <summary>The stored format of the player's progress: defaults, encodings and the odd rules of some writers.</summary>
public sealed class PreferenceManagerTests : GameRig
{
    /// <summary>
    /// Each row pairs a read with the value it must give when its key is absent. The reads are
    /// lambdas, so building the table touches no store; the call happens inside the test. Expected
    /// values are boxed, so a literal is written in the accessor's own type, such as 100f for
    /// Player_Energy.
    /// </summary>
    private static readonly Dictionary<string, (Func<object> read, object expected)> Defaults = new()
    {
        ["LevelNumber"] = (() => PreferenceManager.LevelNumber, 0),
        ["UnlockedLevels"] = (() => PreferenceManager.UnlockedLevels, 1),
        ["getLevelLockingIndexEP(1)"] = (() => PreferenceManager.getLevelLockingIndexEP(1), 1),
        ["getLevelLockingIndex"] = (() => PreferenceManager.getLevelLockingIndex(), 1),
        ["getCurrentLevel"] = (() => PreferenceManager.getCurrentLevel(), 1),
        ["Player_Energy"] = (() => PreferenceManager.Player_Energy, 100f),
        ["GetTouchSensitivityValue"] = (() => PreferenceManager.GetTouchSensitivityValue(), 2f),
        ["GetSpinCount"] = (() => PreferenceManager.GetSpinCount(), -1),
        ["GetFreeSpinCount"] = (() => PreferenceManager.GetFreeSpinCount(), -1),
        ["mainMenuCounter"] = (() => PreferenceManager.mainMenuCounter, -1),
        ["GetEpRadCount(2)"] = (() => PreferenceManager.GetEpRadCount(2), 3),
        ["GetLastEpisodePlayed"] = (() => PreferenceManager.GetLastEpisodePlayed(), 1),
        ["getLastPlayedEP"] = (() => PreferenceManager.getLastPlayedEP(), 1),
        ["getKeyTutorialValue"] = (() => PreferenceManager.getKeyTutorialValue(), 1),
        ["getDoorUnlockTutorial"] = (() => PreferenceManager.getDoorUnlockTutorial(), 0),
        ["CoinsBalance"] = (() => PreferenceManager.CoinsBalance, 0),
        ["getIsOldValuesCopy"] = (() => PreferenceManager.getIsOldValuesCopy(), 0),
        ["GetDailyRewardDateTime"] = (() => PreferenceManager.GetDailyRewardDateTime(), "Now"),
        ["getLastPlayedLevel"] = (() => PreferenceManager.getLastPlayedLevel(), ""),
        ["PrefsItems"] = (() => PreferenceManager.PrefsItems, ""),
        ["GetIsGamePlayedFirstTime"] = (() => PreferenceManager.GetIsGamePlayedFirstTime(), true),
        ["GetIsPrivacyPolicyAccepted"] = (() => PreferenceManager.GetIsPrivacyPolicyAccepted(), true),
        ["GetFreeTeaserModeTry"] = (() => PreferenceManager.GetFreeTeaserModeTry(), true),
        ["GetTeaserModeFirstEntry"] = (() => PreferenceManager.GetTeaserModeFirstEntry(), true),
        ["GetIsPrivacyPolicyShown"] = (() => PreferenceManager.GetIsPrivacyPolicyShown(), false),
        ["GetFirebaseConsentValue"] = (() => PreferenceManager.GetFirebaseConsentValue(), false),
        ["OlderPrefsChecked"] = (() => PreferenceManager.OlderPrefsChecked, false),
        ["getHasRated"] = (() => PreferenceManager.getHasRated(), false),
        ["IsObjectCollected(Vase)"] = (() => PreferenceManager.IsObjectCollected("Vase"), false),
        ["getIsTutorialLevelsWithBot"] = (() => PreferenceManager.getIsTutorialLevelsWithBot(), 3),
        ["GetOlderItemsCount(Key)"] = (() => PreferenceManager.GetOlderItemsCount(ItemName.Key), 0),
    };

    /// <summary>
    /// Passes names instead of rows because a delegate cannot be serialised by the test runner,
    /// while a string lets each case be listed and run by itself. A row added to the table becomes
    /// a test case with no other change.
    /// </summary>
    public static TheoryData<string> DefaultNames => new(Defaults.Keys);

    /// <summary>
    /// A changed default shows up here as a failure, which matters because players who never stored
    /// that key would silently get the new value.
    /// </summary>
    [Theory]
    [MemberData(nameof(DefaultNames))]
    public void An_empty_store_reads_each_accessors_default(string accessor)
    {
        var (read, expected) = Defaults[accessor];
        Assert.Equal(expected, read());
        // Reading must not save the default it returns. If it did, a later change of that default
        // would no longer reach a player who had merely read the value once.
        Assert.Equal(0, Prefs.Count);
    }

    // Each writer with its argument, the key it must write and the int that must land there.
    private static readonly Dictionary<string, (Action write, string key, int stored)> Writes = new()
    {
        ["UpdateSpinCount(0)"] = (() => PreferenceManager.UpdateSpinCount(0), "SpinCount", 1),
        ["UpdateSpinCount(9)"] = (() => PreferenceManager.UpdateSpinCount(9), "SpinCount", 10),
        ["UpdateSpinCount(10)"] = (() => PreferenceManager.UpdateSpinCount(10), "SpinCount", 1),
        ["UpdateSpinCount(-1)"] = (() => PreferenceManager.UpdateSpinCount(-1), "SpinCount", 0),
        ["UpdateSpinCount(-15)"] = (() => PreferenceManager.UpdateSpinCount(-15), "SpinCount", -4),
        ["mainMenuCounter = 3"] = (() => PreferenceManager.mainMenuCounter = 3, "mainMenuCounter", 0),
        ["mainMenuCounter = 5"] = (() => PreferenceManager.mainMenuCounter = 5, "mainMenuCounter", 2),
        ["mainMenuCounter = -1"] = (() => PreferenceManager.mainMenuCounter = -1, "mainMenuCounter", -1),
        ["setIsOldValuesCopy(0)"] = (() => PreferenceManager.setIsOldValuesCopy(0), "OLD_VALUES", 1),
        ["SetIsGamePlayedFirstTime(1)"] = (() => PreferenceManager.SetIsGamePlayedFirstTime(1), "is_Game_Played_First_Time", 0),
        ["SetMultiplayerUnlocked(0)"] = (() => PreferenceManager.SetMultiplayerUnlocked(0), "MultiplayerUnlockedFirstTime", 1),
        ["SetMultiplayerPlayedFirstTime(0)"] = (() => PreferenceManager.SetMultiplayerPlayedFirstTime(0), "Multiplayer", 1),
        ["SetEP3Downloaded(0)"] = (() => PreferenceManager.SetEP3Downloaded(0), "SetEP3Downloaded", 1),
        ["setHasRated()"] = (() => PreferenceManager.setHasRated(), "HAS_RATED", 1),
        ["BoosterTutorialShown()"] = (() => PreferenceManager.BoosterTutorialShown(), "BoosterTutorial", 1),
        ["SetTutorialLevelPlayed(-3)"] = (() => PreferenceManager.SetTutorialLevelPlayed(-3), "ITLP-3", 1),
        ["MarkObjectCollected(Vase)"] = (() => PreferenceManager.MarkObjectCollected("Vase"), "VaseC", 1),
        ["SetChapterDownloadedStatus(4, true)"] = (() => PreferenceManager.SetChapterDownloadedStatus(4, true), "Chap4", 1),
        ["SetChapterDownloadedStatus(4, false)"] = (() => PreferenceManager.SetChapterDownloadedStatus(4, false), "Chap4", 0),
        ["OptimizationMessageGiven = true"] = (() => PreferenceManager.OptimizationMessageGiven = true, "OptimizationMessage", 1),
        ["setLevelLockingIndexEP(2, 7)"] = (() => PreferenceManager.setLevelLockingIndexEP(2, 7), "LevelLockedEP2", 7),
        ["SetRadForUnlockLevel(3, 1, 9)"] = (() => PreferenceManager.SetRadForUnlockLevel(3, 1, 9), "radUnlockForLevel3ep1", 9),
        ["DeductEpRadCount(-1)"] = (() => PreferenceManager.DeductEpRadCount(-1), "Ep-1RadCount", 2),
        ["SetItemCountInStock(Key, 12)"] = (() => PreferenceManager.SetItemCountInStock(ItemName.Key, 12), "Key:itemCount", 12),
        ["setPlayedMultiplayer()"] = (() => PreferenceManager.setPlayedMultiplayer(), "HAS_PLAYED_MULTIPLAYER", 1),
        ["setMultiplayerWinCountIncrement()"] = (() => PreferenceManager.setMultiplayerWinCountIncrement(), "PLAYER_WIN_MULTIPLAYER", 1),
        ["setIsTutorialLevelsWithBot(7)"] = (() => PreferenceManager.setIsTutorialLevelsWithBot(7), "TutorialLevelsWithBot", 7),
        ["SetFunctionPerformed(Intro, 2)"] = (() => PreferenceManager.SetFunctionPerformed("Intro", 2), "Intro", 2),
    };

    /// <summary>
    /// The spin rows fit value % 10 + 1 with C#'s signed remainder: 9 gives 10, 10 wraps to 1, and
    /// -15 gives -5 + 1 = -4. The menu counter rows fit value % 3, so 5 gives 2 and -1 stays -1.
    /// Several flag writers store the opposite of their argument: setIsOldValuesCopy(0) stores 1
    /// and SetIsGamePlayedFirstTime(1) stores 0.
    /// </summary>
    public static TheoryData<string> WriteNames => new(Writes.Keys);

    /// <summary>
    /// Keys are spelled out in the table instead of being taken from PreferenceManager, so renaming
    /// a key there fails here. A renamed key would leave existing saves unread.
    /// </summary>
    [Theory]
    [MemberData(nameof(WriteNames))]
    public void A_writer_stores_its_encoded_value_under_its_key(string writer)
    {
        var (write, key, stored) = Writes[writer];
        write();
        // Exactly one entry proves that the writer touched no second key. It also relies on the
        // store being empty beforehand.
        Assert.Equal(1, Prefs.Count);
        // Checked before the value so that a wrong key is reported as such, and not as a strange
        // number.
        Assert.True(Prefs.HasKey(key), $"nothing under '{key}'");
        // The fallback is int.MinValue because no row expects it, so a missing integer cannot pass
        // for a stored 0 or -1.
        Assert.Equal(stored, Prefs.GetInt(key, int.MinValue));
    }

    // Flag readers with their key: only an exact 1 reads as true.
    private static readonly Dictionary<string, (Func<bool> read, string key)> Flags = new()
    {
        ["GetIsPrivacyPolicyAccepted"] = (PreferenceManager.GetIsPrivacyPolicyAccepted, "is_privacy_policy_accept"),
        ["GetIsGamePlayedFirstTime"] = (PreferenceManager.GetIsGamePlayedFirstTime, "is_Game_Played_First_Time"),
        ["getFreeCoinsReceived"] = (PreferenceManager.getFreeCoinsReceived, "FREECOINS_RECEIVED"),
        ["AllTutorialsPerformed"] = (() => PreferenceManager.AllTutorialsPerformed, "ATP"),
        ["IsFunctionPerfomed(Intro)"] = (() => PreferenceManager.IsFunctionPerfomed("Intro"), "Intro"),
        ["GetChapterDownloadedStatus(2)"] = (() => PreferenceManager.GetChapterDownloadedStatus(2), "Chap2"),
        ["IsTutorialLevelPlayed(5)"] = (() => PreferenceManager.IsTutorialLevelPlayed(5), "ITLP5"),
    };

    /// <summary>
    /// Some of these readers answer true on an empty store, GetIsGamePlayedFirstTime among them, so
    /// the default and the decoding of a stored value are separate rules. This table covers the
    /// decoding and the defaults table covers the other.
    /// </summary>
    public static TheoryData<string> FlagNames => new(Flags.Keys);

    [Theory]
    [MemberData(nameof(FlagNames))]
    public void A_flag_reads_true_only_for_a_stored_one(string reader)
    {
        var (read, key) = Flags[reader];
        // The 2 and the -1 tell a comparison with 1 apart from a test for non-zero or for
        // positive. The four values overwrite one another under the same key, so each read must
        // see the latest one.
        foreach (var (stored, expected) in new[] { (1, true), (2, false), (0, false), (-1, false) })
        {
            Prefs.SetInt(key, stored);
            Assert.Equal(expected, read());
        }
    }

    /// <summary>
    /// GetOlderItemsCount has a side effect: it removes the key it reads. A caller must keep the
    /// result, since asking again gives 0.
    /// </summary>
    [Fact]
    public void An_older_item_count_is_clamped_and_read_only_once()
    {
        // One value above the range, one below and one inside: 250000 comes down to 100000, -5
        // comes up to 0 and 42 passes unchanged.
        foreach (var (stored, expected) in new[] { (250000, 100000), (-5, 0), (42, 42) })
        {
            Prefs.SetInt("Key:itemCount", stored);
            Assert.Equal(expected, PreferenceManager.GetOlderItemsCount(ItemName.Key));
            Assert.False(Prefs.HasKey("Key:itemCount"));
            // The key is gone after the first read, so this is the default and not the clamped
            // value.
            Assert.Equal(0, PreferenceManager.GetOlderItemsCount(ItemName.Key));
        }
    }

    [Fact]
    public void Episode_keys_follow_the_current_episode_at_each_call()
    {
        // The episode number becomes part of the key when the call is made: with episode 2 the
        // level goes to "Level2". Code that changes currentEpisode between a write and its read
        // therefore looks at a different entry.
        Constant.currentEpisode = 2;
        PreferenceManager.setCurrentLevel(6);
        Assert.Equal(6, Prefs.GetInt("Level2", -1));
        Assert.Equal(6, PreferenceManager.getCurrentLevel());
        Constant.currentEpisode = 3;
        // Nothing was written for episode 3, so the default 1 comes back and the 6 of episode 2
        // does not leak through.
        Assert.Equal(1, PreferenceManager.getCurrentLevel());

        // The 0 written in episode 3 reads back there, yet episodes 4 and 5 read 1 from the same
        // store. The answer depends on the current episode, not just on what was last written.
        PreferenceManager.setDoorUnlockTutorial(0);
        Assert.Equal(0, PreferenceManager.getDoorUnlockTutorial());
        Constant.currentEpisode = 4;
        Assert.Equal(1, PreferenceManager.getDoorUnlockTutorial());
        Constant.currentEpisode = 5;
        Assert.Equal(1, PreferenceManager.getDoorUnlockTutorial());
    }

    [Fact]
    public void The_rad_count_falls_by_one_each_time_without_a_floor()
    {
        // The count starts from its default of 3 with nothing stored, so four deductions read 2,
        // 1, 0 and then -1. Code that spends these must test the count itself, because the
        // deduction does not stop at zero.
        var seen = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            PreferenceManager.DeductEpRadCount(1);
            seen.Add(PreferenceManager.GetEpRadCount(1));
        }
        Assert.Equal(new[] { 2, 1, 0, -1 }, seen);
    }

    [Fact]
    public void Dates_default_to_now_in_the_rfc1123_pattern_and_read_back_as_stored()
    {
        // The pattern keeps whole seconds only.
        var before = DateTime.Now.AddSeconds(-1);
        // The "R" pattern prints GMT but converts nothing, so the text is expected to carry local
        // time and is compared with DateTime.Now.
        var parsed = DateTime.ParseExact(PreferenceManager.GetDateTime(), "R", CultureInfo.InvariantCulture);
        Assert.InRange(parsed, before, DateTime.Now.AddSeconds(1));
        // The default date is made up at each read and not saved.
        Assert.False(Prefs.HasKey("DateTime"));

        PreferenceManager.SetDataTime("Tue, 01 Dec 2026 10:00:00 GMT");
        Assert.Equal("Tue, 01 Dec 2026 10:00:00 GMT", PreferenceManager.GetDateTime());
        // Ten o'clock stays ten o'clock despite the GMT in the text: the conversion applies no
        // time zone shift.
        Assert.Equal(new DateTime(2026, 12, 1, 10, 0, 0), Constant.ConverStringToDateTime(PreferenceManager.GetDateTime()));
    }

    [Fact]
    public void Every_read_goes_to_the_store_of_the_moment()
    {
        // Goes to the first store. After the swap the same property must answer 0, which would
        // fail if PreferenceManager cached either the value or the store.
        PreferenceManager.LevelNumber = 4;
        var next = new MemoryPreferenceStore();
        PrefsStore.Current = next;
        Assert.Equal(0, PreferenceManager.LevelNumber);
        next.SetInt("UnlockedLevels", 6);
        Assert.Equal(6, PreferenceManager.UnlockedLevels);
        PreferenceManager.Player_Energy = 12.5f;
        // Reading the new store directly also fixes the key "playerenergy", which differs from the
        // property's name, and that the value is kept as a float.
        Assert.Equal(12.5f, next.GetFloat("playerenergy"));
    }
}
