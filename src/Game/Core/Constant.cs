/*
 * Lets the whole game use plain static names for state that in fact belongs to one running world.
 * Each state property holds no value itself: its getter goes through Read and its setter through
 * Write, and both lead to the RunState object kept for the current world. GameStatics.Bind must
 * therefore have entered a world before anything is assigned, while reading works earlier. Beside
 * that state stand fixed amounts and text tables, which are the same for all worlds, two date
 * helpers that share one format, and a connection test that asks the delegate Bind installed.
 */
using System.Globalization;

namespace Game.Core;

/// <summary>
/// Game-wide run state and name tables. The run state belongs to the running world and lives as
/// long as it does (in the game, the process) and is never stored; what must outlive a restart
/// goes through the preference keys.
/// </summary>
public static class Constant
{
    // The run state of the world that is running: a new world starts from these values, so no
    // level, episode or flag of one world reaches the next, while within a world it survives
    // every scene change as the rest of the game expects.
    private static readonly WorldLocal<RunState> State = new(static () => new RunState());

    // Read before any world is running (the command line checks a level number first), a field
    // holds its initial value; only a running world's fields can be written.
    private static RunState Read => World.Current is { } world ? State.In(world) : new RunState();

    /// <summary>
    /// Goes to State.Value without the fallback Read has: a throwaway RunState would take the
    /// assignment and then be dropped, so the value would be lost without a sign. Setters thus
    /// depend on a current world, which is why GameStatics.Bind calls Enter before it assigns
    /// Reachability.
    /// </summary>
    private static RunState Write => State.Value;

    /// <summary>
    /// Counted from 0, unlike currentEpisode, which starts at 1. LevelStart.Start assigns it before
    /// loading the gameplay scene, so code that runs during the load already reads the new level; a
    /// failed load does not put the old number back.
    /// </summary>
    public static int currentLevel { get => Read.currentLevel; set => Write.currentLevel = value; }
    public static int currentEpisode { get => Read.currentEpisode; set => Write.currentEpisode = value; }
    /// <summary>
    /// Sets the range LevelStart.Check accepts: with the starting 10, last is 10 - 1 = 9, so level
    /// 9 passes the range test and level 10 is refused. With no world running the answer is the
    /// initial 10.
    /// </summary>
    public static int totalNumberOfLevels { get => Read.totalNumberOfLevels; set => Write.totalNumberOfLevels = value; }
    public static int currentMode { get => Read.currentMode; set => Write.currentMode = value; }
    public static float initialEnergy { get => Read.initialEnergy; set => Write.initialEnergy = value; }
    public static int levelValue { get => Read.levelValue; set => Write.levelValue = value; }
    /// <summary>
    /// An increment such as Count++ is a read through Read followed by a separate write through
    /// Write, so it is not atomic, and it needs a running world although the read alone does not.
    /// </summary>
    public static int Count { get => Read.Count; set => Write.Count = value; }
    /// <summary>
    /// With no world running this gives true, the initial value, so code that asks before a world
    /// exists is not held back by it.
    /// </summary>
    public static bool canLog { get => Read.canLog; set => Write.canLog = value; }

    public static bool canNotify { get => Read.canNotify; set => Write.canNotify = value; }
    public static bool UsePaidEvent { get => Read.UsePaidEvent; set => Write.UsePaidEvent = value; }
    public static bool isAdmobInitialized { get => Read.isAdmobInitialized; set => Write.isAdmobInitialized = value; }
    public static bool showAdOnLoadScreen { get => Read.showAdOnLoadScreen; set => Write.showAdOnLoadScreen = value; }
    public static bool useSeperateMusicForHalloween { get => Read.useSeperateMusicForHalloween; set => Write.useSeperateMusicForHalloween = value; }
    public static bool isLowEndDevice { get => Read.isLowEndDevice; set => Write.isLowEndDevice = value; }
    public static bool isLvlProgressionStart { get => Read.isLvlProgressionStart; set => Write.isLvlProgressionStart = value; }
    public static bool isVideoBaseChapter { get => Read.isVideoBaseChapter; set => Write.isVideoBaseChapter = value; }
    public static bool IS_FIREBASE_INITIALIZE { get => Read.IS_FIREBASE_INITIALIZE; set => Write.IS_FIREBASE_INITIALIZE = value; }
    public static bool showAdOnBoosterClose { get => Read.showAdOnBoosterClose; set => Write.showAdOnBoosterClose = value; }
    /// <summary>
    /// True at the start of each world rather than once per process: a second world in the same
    /// process reads true again until something in it assigns false.
    /// </summary>
    public static bool onGameLaunch { get => Read.onGameLaunch; set => Write.onGameLaunch = value; }
    /// <summary>
    /// Outlives the scene in which it was set. LevelStart.Start assigns only currentLevel and the
    /// clock's time scale, so a new level sees the last value unless other code clears it.
    /// </summary>
    public static bool LevelWinFailDone { get => Read.LevelWinFailDone; set => Write.LevelWinFailDone = value; }
    public static bool IsGiftBoxAlreadyCollected { get => Read.IsGiftBoxAlreadyCollected; set => Write.IsGiftBoxAlreadyCollected = value; }
    /// <summary>
    /// The silver, gold and platinum flags are three separate values with no rule between them
    /// here: setting one leaves the others and IsGiftBoxAlreadyCollected as they were, and a scene
    /// change clears none of them.
    /// </summary>
    public static bool IsSilverBoxCollected { get => Read.IsSilverBoxCollected; set => Write.IsSilverBoxCollected = value; }
    public static bool IsGoldBoxCollected { get => Read.IsGoldBoxCollected; set => Write.IsGoldBoxCollected = value; }
    public static bool IsPlatinumBoxCollected { get => Read.IsPlatinumBoxCollected; set => Write.IsPlatinumBoxCollected = value; }
    public static bool isCinematicEnd { get => Read.isCinematicEnd; set => Write.isCinematicEnd = value; }
    public static bool ShouldInitializeGA { get => Read.ShouldInitializeGA; set => Write.ShouldInitializeGA = value; }

    /// <summary>
    /// The setter takes any number, zero included, and integer division by zero throws, so keep it
    /// at 1 or above wherever it is used as a divisor.
    /// </summary>
    public static int LevelCompleteCoinsDivider { get => Read.LevelCompleteCoinsDivider; set => Write.LevelCompleteCoinsDivider = value; }
    public static int ChapterUnlockOnDailyGift { get => Read.ChapterUnlockOnDailyGift; set => Write.ChapterUnlockOnDailyGift = value; }
    /// <summary>
    /// Minutes and seconds are stored apart and nothing here carries one into the other: 75
    /// assigned to the seconds stays 75 and the minutes do not change.
    /// </summary>
    public static int MinutesForTeaserMode { get => Read.MinutesForTeaserMode; set => Write.MinutesForTeaserMode = value; }
    public static int SecondsForTeaserMode { get => Read.SecondsForTeaserMode; set => Write.SecondsForTeaserMode = value; }
    /// <summary>
    /// Starts at 0 in each new world, so a position that has to survive a restart must be loaded
    /// from the preferences and assigned again.
    /// </summary>
    public static int DailyGiftCycleIndex { get => Read.DailyGiftCycleIndex; set => Write.DailyGiftCycleIndex = value; }
    public static int totalEpisodes { get => Read.totalEpisodes; set => Write.totalEpisodes = value; }
    public static int LevelProgressionTime { get => Read.LevelProgressionTime; set => Write.LevelProgressionTime = value; }
    public static int objectsCounter { get => Read.objectsCounter; set => Write.objectsCounter = value; }
    public static int level_demo { get => Read.level_demo; set => Write.level_demo = value; }
    public static int HintCount { get => Read.HintCount; set => Write.HintCount = value; }
    public static int InstructionsCount { get => Read.InstructionsCount; set => Write.InstructionsCount = value; }
    public static int previousInstructionIndex { get => Read.previousInstructionIndex; set => Write.previousInstructionIndex = value; }
    public static int MultiplayerWinRewardForTheif { get => Read.MultiplayerWinRewardForTheif; set => Write.MultiplayerWinRewardForTheif = value; }
    public static int MultiplayerWinRewardForTheifSilverBox { get => Read.MultiplayerWinRewardForTheifSilverBox; set => Write.MultiplayerWinRewardForTheifSilverBox = value; }
    public static int MultiplayerWinRewardForTheifGoldBox { get => Read.MultiplayerWinRewardForTheifGoldBox; set => Write.MultiplayerWinRewardForTheifGoldBox = value; }
    public static int MultiplayerWinRewardForTheifPlatinumBox { get => Read.MultiplayerWinRewardForTheifPlatinumBox; set => Write.MultiplayerWinRewardForTheifPlatinumBox = value; }
    public static int GiftBoxLocationIndexForTutorialLevel1 { get => Read.GiftBoxLocationIndexForTutorialLevel1; set => Write.GiftBoxLocationIndexForTutorialLevel1 = value; }
    public static int DailyReward { get => Read.DailyReward; set => Write.DailyReward = value; }
    public static int ReplayLevel { get => Read.ReplayLevel; set => Write.ReplayLevel = value; }
    public static int playIteration { get => Read.playIteration; set => Write.playIteration = value; }
    public static int levelValueEP2 { get => Read.levelValueEP2; set => Write.levelValueEP2 = value; }

    public static float storeTutorialOffset { get => Read.storeTutorialOffset; set => Write.storeTutorialOffset = value; }
    public static float explicitPlayerCameraFar { get => Read.explicitPlayerCameraFar; set => Write.explicitPlayerCameraFar = value; }
    public static float explicitSecondaryCameraFar { get => Read.explicitSecondaryCameraFar; set => Write.explicitSecondaryCameraFar = value; }
    public static float defaultCameraFar { get => Read.defaultCameraFar; set => Write.defaultCameraFar = value; }

    public static string EndCinmaticVideoURL { get => Read.EndCinmaticVideoURL; set => Write.EndCinmaticVideoURL = value; }
    public static string VideoFolder { get => Read.VideoFolder; set => Write.VideoFolder = value; }
    public static string Prefix { get => Read.Prefix; set => Write.Prefix = value; }
    /// <summary>
    /// Null until assigned, the only text in the run state declared nullable, so callers have to
    /// handle null; the other texts start non-null.
    /// </summary>
    public static string? PlacementforAds { get => Read.PlacementforAds; set => Write.PlacementforAds = value; }

    /// <summary>
    /// Hands out the world's own array, not a copy: writing an element changes the run state at
    /// once without passing the setter. With no world running, each read builds a fresh RunState,
    /// so an element written then is lost with its array.
    /// </summary>
    public static int[] GiftBoxLocationIndex { get => Read.GiftBoxLocationIndex; set => Write.GiftBoxLocationIndex = value; }

    /// <summary>One world's values of the run-state fields, as they stand when the world begins.</summary>
    private sealed class RunState
    {
        /// <summary>
        /// To add a piece of run state, put a field with its starting value here and a property of
        /// the same name above that pairs Read with Write. The initializers run for each new
        /// RunState, so a changed value here applies to worlds created afterwards and to reads made
        /// with no world.
        /// </summary>
        public int currentLevel = 0;
        public int currentEpisode = 1;
        public int totalNumberOfLevels = 10;
        public int currentMode = 0;
        public float initialEnergy = 100f;
        public int levelValue = 1;
        public int Count = 1;
        public bool canLog = true;

        public bool canNotify = true;
        public bool UsePaidEvent = false;
        public bool isAdmobInitialized = false;
        public bool showAdOnLoadScreen = false;
        public bool useSeperateMusicForHalloween = false;
        public bool isLowEndDevice = false;
        public bool isLvlProgressionStart = false;
        public bool isVideoBaseChapter = false;
        public bool IS_FIREBASE_INITIALIZE = false;
        public bool showAdOnBoosterClose = true;
        public bool onGameLaunch = true;
        public bool LevelWinFailDone = false;
        public bool IsGiftBoxAlreadyCollected = false;
        public bool IsSilverBoxCollected = false;
        public bool IsGoldBoxCollected = false;
        public bool IsPlatinumBoxCollected = false;
        public bool isCinematicEnd = false;
        public bool ShouldInitializeGA = false;

        public int LevelCompleteCoinsDivider = 2;
        public int ChapterUnlockOnDailyGift = 9;
        public int MinutesForTeaserMode = 0;
        public int SecondsForTeaserMode = 0;
        public int DailyGiftCycleIndex = 0;
        public int totalEpisodes = 3;
        public int LevelProgressionTime = 0;
        public int objectsCounter = 0;
        public int level_demo = 11;
        public int HintCount = 0;
        public int InstructionsCount = 0;
        public int previousInstructionIndex = 0;
        /// <summary>
        /// The four win rewards start equal at 100 but are independent fields; changing this one
        /// does not move the three box amounts.
        /// </summary>
        public int MultiplayerWinRewardForTheif = 100;
        public int MultiplayerWinRewardForTheifSilverBox = 100;
        public int MultiplayerWinRewardForTheifGoldBox = 100;
        public int MultiplayerWinRewardForTheifPlatinumBox = 100;
        public int GiftBoxLocationIndexForTutorialLevel1 = -1;
        public int DailyReward = 50;
        public int ReplayLevel = 0;
        public int playIteration = 0;
        public int levelValueEP2 = 1;

        public float storeTutorialOffset = 0.015f;
        public float explicitPlayerCameraFar = -100f;
        public float explicitSecondaryCameraFar = -100f;
        public float defaultCameraFar = 100f;

        public string EndCinmaticVideoURL = "";
        public string VideoFolder = "";
        public string Prefix = "";
        public string? PlacementforAds = null;

        /// <summary>
        /// Created by the initializer of each RunState, so two worlds never share the array. No
        /// array accepts -1 as an index, so test an element before indexing with it.
        /// </summary>
        public int[] GiftBoxLocationIndex = { -1, -1, -1 };

        /// <summary>
        /// Answers for a world that has not been given a probe, and for reads with no world; either
        /// way the connection tests give false. The lambda is static and captures nothing, so it
        /// carries no state between worlds.
        /// </summary>
        public Func<NetworkReachability> Reachability = static () => NetworkReachability.NotReachable;
    }

    public const int christmasEpisodeNo = 3;
    /// <summary>
    /// An int, not a bool, so it has to be compared with a number. As it is a constant, the
    /// compiler settles such a comparison while building, and it cannot be switched at run time.
    /// </summary>
    public const int isTestBuild = 0;
    public const int RewardedforVid = 50;
    public const int Rewarded_StarforVid = 1;
    public const int StarCollectGameplay = 1;
    public const int RewardedforSpecialOffer = 2000;
    /// <summary>
    /// One letter separates this amount, 50, from the text MultiplayerFee, whose content is
    /// "MultiplayerFees"; TeaserModeFees and TeaserModeFee form the same kind of pair. The
    /// differing types let the compiler catch most mix-ups, but not inside string formatting.
    /// </summary>
    public const int MultiplayerFees = 50;
    public const int TeaserModeFees = 100;
    /// <summary>
    /// The box ids run from 1 to 3, so 0, the default of an int, matches none of them.
    /// </summary>
    public const int SilverBoxId = 1;
    public const int GoldBoxId = 2;
    public const int PlatinumBoxId = 3;

    public const string Currency = "Coins";
    public const string Currency_Star = "Stars";
    public const string RewardedVid = "RewardedVid";
    public const string StarInGameplay = "StarInGameplay";
    public const string LevelUnlock = "LevelUnlock";
    public const string HintReveal = "HintReveal";
    public const string RewardedSpecialOffer = "RewardedSpecialOffer";
    public const string MultiplayerFee = "MultiplayerFees";
    public const string TeaserModeFee = "TeaserModeFee";
    public const string TeaserItem = "TeaserItem";
    public const string InventoryItem = "InventoryItem";
    public const string MultiplayerRewardForTheif = "MultiplayerRewardForTheif";
    public const string LevelComplete = "LevelComplete";
    public const string LevelComplete_rAd = "LevelComplete_rAd";
    public const string Store = "Store";
    public const string Tutorial = "Tutorial";

    private const string DateFormat = "R";

    /// <summary>Where reachability is read from; the running game points it at the machine's network state.</summary>
    public static Func<NetworkReachability> Reachability { get => Read.Reachability; set => Write.Reachability = value; }

    /// <summary>True when the device would reach the internet by carrier data or a local network.</summary>
    public static bool IsInternetReachable
    {
        get
        {
            // The probe is called once and its answer kept, so both comparisons judge the same
            // reading even if the network changes between them.
            var r = Reachability();
            return r == NetworkReachability.ReachableViaCarrierDataNetwork || r == NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }

    /// <summary>The same test as <see cref="IsInternetReachable"/>, asked local network first.</summary>
    public static bool IsInternetReacheable
    {
        get
        {
            // Both comparisons look at one stored answer, so their order cannot alter the result.
            // A change to what counts as reachable has to be made in both properties, or callers
            // will disagree.
            var r = Reachability();
            return r == NetworkReachability.ReachableViaLocalAreaNetwork || r == NetworkReachability.ReachableViaCarrierDataNetwork;
        }
    }

    /// <summary>The date-time in the RFC 1123 pattern, unconverted, without the fraction of a second.</summary>
    public static string ConvertDateTimeToString(DateTime dateTime) =>
        dateTime.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>Parses the RFC 1123 pattern; any other text gives the current local date-time.</summary>
    public static DateTime ConverStringToDateTime(string dateTime) =>
        DateTime.TryParseExact(dateTime, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed)
            ? parsed
            : DateTime.Now;

    public static string GetLevelObjective(int epNum, int levelNum) => "";

    /// <summary>
    /// Use the member rather than retyping its text, since the two often differ: HIDE_COl holds
    /// "HideCollider" and NeighbourSecondaryCam holds "NeighbourSecondaryCamera". Case matters in
    /// an ordinary string comparison, and it is not uniform here, as "TRAP" beside "Door" shows.
    /// Being static readonly, these cannot serve as case labels or attribute arguments.
    /// </summary>
    public static class TAG
    {
        public static readonly string PLAYER = "Player";
        public static readonly string ENEMY = "Enemy";
        public static readonly string POOL_HANDLER = "PoolHandler";
        public static readonly string HUD = "HUD";
        public static readonly string WayPoint = "WayPoint";
        public static readonly string CineCam = "CineCam";
        public static readonly string COLLECTABLE = "Collectable";
        public static readonly string DOOR = "Door";
        public static readonly string KEYUNLOCKDOOR = "KeyUnlockDoor";
        public static readonly string HIDE_COl = "HideCollider";
        public static readonly string PLAYER_CAM = "PlayerCam";
        public static readonly string MANAGER = "Manager";
        public static readonly string PlayerTrigger = "PlayerTrigger";
        public static readonly string NeighbourSecondaryCam = "NeighbourSecondaryCamera";
        public static readonly string ThiefSecondaryCam = "ThiefSecondaryCamera";
        public static readonly string BODY = "Body";
        public static readonly string FACE = "Face";
        public static readonly string LADDER = "Ladder";
        public static readonly string LEFTLEG = "LeftLeg";
        public static readonly string RIGHTLEG = "RightLeg";
        public static readonly string LEFTSLAP = "LeftSlap";
        public static readonly string RIGHTSLAP = "RightSlap";
        public static readonly string ItemObservingPoint = "ItemObservingPoint";
        public static readonly string SOUNDRANGE = "SoundRange";
        public static readonly string TRAP = "TRAP";
        public static readonly string Vorrel = "Vorrel";
        public static readonly string LockDoor = "LockDoor";
        public static readonly string CamClear = "CamClear";
    }

    /// <summary>
    /// Kept apart from TAG although some texts coincide: DOOR is "Door" and SOUNDRANGE is
    /// "SoundRange" in both, so a change in one table does not reach the other.
    /// </summary>
    public static class LAYER
    {
        public static readonly string INTERACTABLE = "interactable";
        public static readonly string INTERACTABLEWITHVIEW = "InteractableWithView";
        public static readonly string DUMMYITEMS = "DummyItems";
        public static readonly string SOUNDRANGE = "SoundRange";
        public static readonly string DOOR = "Door";
        /// <summary>
        /// These two are const, unlike their neighbours, so they are allowed where the language
        /// demands a compile-time constant; an assembly that uses them carries a copy of the text
        /// until it is rebuilt.
        /// </summary>
        public const string PLAYERVISIBLELAYER = "ItemsForCameraCulling";
        public const string PLAYERNOTVISIBLELAYER = "NonVisibleBodyParts";
    }

    public static class REWARDS
    {
        /// <summary>
        /// A readonly field fixed for the process, not run state: it cannot be varied per world as
        /// the properties above can.
        /// </summary>
        public static readonly int LEVELCOMPLETECOINS = 50;
    }

    /// <summary>
    /// The texts are lower case, unlike most in TAG and LAYER, so a case-sensitive lookup with
    /// "Position" would not match.
    /// </summary>
    public static class PRIMITIVES
    {
        public static readonly string POSITION = "position";
        public static readonly string ROTATION = "rotation";
        public static readonly string SCALE = "scale";
        public static readonly string TIME = "time";
    }
}

/// <summary>Which connection the device would use; no request is made to find out.</summary>
public enum NetworkReachability
{
    /// <summary>
    /// Stands first and so has the value 0, which makes an unassigned NetworkReachability mean not
    /// reachable. The connection tests name the two reachable members, so a member added later
    /// counts as unreachable until both tests include it.
    /// </summary>
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
