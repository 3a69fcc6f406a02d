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

    private static RunState Run => State.Value;

    public static int currentLevel { get => Run.currentLevel; set => Run.currentLevel = value; }
    public static int currentEpisode { get => Run.currentEpisode; set => Run.currentEpisode = value; }
    public static int totalNumberOfLevels { get => Run.totalNumberOfLevels; set => Run.totalNumberOfLevels = value; }
    public static int currentMode { get => Run.currentMode; set => Run.currentMode = value; }
    public static float initialEnergy { get => Run.initialEnergy; set => Run.initialEnergy = value; }
    public static int levelValue { get => Run.levelValue; set => Run.levelValue = value; }
    public static int Count { get => Run.Count; set => Run.Count = value; }
    public static bool canLog { get => Run.canLog; set => Run.canLog = value; }

    public static bool canNotify { get => Run.canNotify; set => Run.canNotify = value; }
    public static bool UsePaidEvent { get => Run.UsePaidEvent; set => Run.UsePaidEvent = value; }
    public static bool isAdmobInitialized { get => Run.isAdmobInitialized; set => Run.isAdmobInitialized = value; }
    public static bool showAdOnLoadScreen { get => Run.showAdOnLoadScreen; set => Run.showAdOnLoadScreen = value; }
    public static bool useSeperateMusicForHalloween { get => Run.useSeperateMusicForHalloween; set => Run.useSeperateMusicForHalloween = value; }
    public static bool isLowEndDevice { get => Run.isLowEndDevice; set => Run.isLowEndDevice = value; }
    public static bool isLvlProgressionStart { get => Run.isLvlProgressionStart; set => Run.isLvlProgressionStart = value; }
    public static bool isVideoBaseChapter { get => Run.isVideoBaseChapter; set => Run.isVideoBaseChapter = value; }
    public static bool IS_FIREBASE_INITIALIZE { get => Run.IS_FIREBASE_INITIALIZE; set => Run.IS_FIREBASE_INITIALIZE = value; }
    public static bool showAdOnBoosterClose { get => Run.showAdOnBoosterClose; set => Run.showAdOnBoosterClose = value; }
    public static bool onGameLaunch { get => Run.onGameLaunch; set => Run.onGameLaunch = value; }
    public static bool LevelWinFailDone { get => Run.LevelWinFailDone; set => Run.LevelWinFailDone = value; }
    public static bool IsGiftBoxAlreadyCollected { get => Run.IsGiftBoxAlreadyCollected; set => Run.IsGiftBoxAlreadyCollected = value; }
    public static bool IsSilverBoxCollected { get => Run.IsSilverBoxCollected; set => Run.IsSilverBoxCollected = value; }
    public static bool IsGoldBoxCollected { get => Run.IsGoldBoxCollected; set => Run.IsGoldBoxCollected = value; }
    public static bool IsPlatinumBoxCollected { get => Run.IsPlatinumBoxCollected; set => Run.IsPlatinumBoxCollected = value; }
    public static bool isCinematicEnd { get => Run.isCinematicEnd; set => Run.isCinematicEnd = value; }
    public static bool ShouldInitializeGA { get => Run.ShouldInitializeGA; set => Run.ShouldInitializeGA = value; }

    public static int LevelCompleteCoinsDivider { get => Run.LevelCompleteCoinsDivider; set => Run.LevelCompleteCoinsDivider = value; }
    public static int ChapterUnlockOnDailyGift { get => Run.ChapterUnlockOnDailyGift; set => Run.ChapterUnlockOnDailyGift = value; }
    public static int MinutesForTeaserMode { get => Run.MinutesForTeaserMode; set => Run.MinutesForTeaserMode = value; }
    public static int SecondsForTeaserMode { get => Run.SecondsForTeaserMode; set => Run.SecondsForTeaserMode = value; }
    public static int DailyGiftCycleIndex { get => Run.DailyGiftCycleIndex; set => Run.DailyGiftCycleIndex = value; }
    public static int totalEpisodes { get => Run.totalEpisodes; set => Run.totalEpisodes = value; }
    public static int LevelProgressionTime { get => Run.LevelProgressionTime; set => Run.LevelProgressionTime = value; }
    public static int objectsCounter { get => Run.objectsCounter; set => Run.objectsCounter = value; }
    public static int level_demo { get => Run.level_demo; set => Run.level_demo = value; }
    public static int HintCount { get => Run.HintCount; set => Run.HintCount = value; }
    public static int InstructionsCount { get => Run.InstructionsCount; set => Run.InstructionsCount = value; }
    public static int previousInstructionIndex { get => Run.previousInstructionIndex; set => Run.previousInstructionIndex = value; }
    public static int MultiplayerWinRewardForTheif { get => Run.MultiplayerWinRewardForTheif; set => Run.MultiplayerWinRewardForTheif = value; }
    public static int MultiplayerWinRewardForTheifSilverBox { get => Run.MultiplayerWinRewardForTheifSilverBox; set => Run.MultiplayerWinRewardForTheifSilverBox = value; }
    public static int MultiplayerWinRewardForTheifGoldBox { get => Run.MultiplayerWinRewardForTheifGoldBox; set => Run.MultiplayerWinRewardForTheifGoldBox = value; }
    public static int MultiplayerWinRewardForTheifPlatinumBox { get => Run.MultiplayerWinRewardForTheifPlatinumBox; set => Run.MultiplayerWinRewardForTheifPlatinumBox = value; }
    public static int GiftBoxLocationIndexForTutorialLevel1 { get => Run.GiftBoxLocationIndexForTutorialLevel1; set => Run.GiftBoxLocationIndexForTutorialLevel1 = value; }
    public static int DailyReward { get => Run.DailyReward; set => Run.DailyReward = value; }
    public static int ReplayLevel { get => Run.ReplayLevel; set => Run.ReplayLevel = value; }
    public static int playIteration { get => Run.playIteration; set => Run.playIteration = value; }
    public static int levelValueEP2 { get => Run.levelValueEP2; set => Run.levelValueEP2 = value; }

    public static float storeTutorialOffset { get => Run.storeTutorialOffset; set => Run.storeTutorialOffset = value; }
    public static float explicitPlayerCameraFar { get => Run.explicitPlayerCameraFar; set => Run.explicitPlayerCameraFar = value; }
    public static float explicitSecondaryCameraFar { get => Run.explicitSecondaryCameraFar; set => Run.explicitSecondaryCameraFar = value; }
    public static float defaultCameraFar { get => Run.defaultCameraFar; set => Run.defaultCameraFar = value; }

    public static string EndCinmaticVideoURL { get => Run.EndCinmaticVideoURL; set => Run.EndCinmaticVideoURL = value; }
    public static string VideoFolder { get => Run.VideoFolder; set => Run.VideoFolder = value; }
    public static string Prefix { get => Run.Prefix; set => Run.Prefix = value; }
    public static string? PlacementforAds { get => Run.PlacementforAds; set => Run.PlacementforAds = value; }

    public static int[] GiftBoxLocationIndex { get => Run.GiftBoxLocationIndex; set => Run.GiftBoxLocationIndex = value; }

    /// <summary>One world's values of the run-state fields, as they stand when the world begins.</summary>
    private sealed class RunState
    {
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

        public int[] GiftBoxLocationIndex = { -1, -1, -1 };

        public Func<NetworkReachability> Reachability = static () => NetworkReachability.NotReachable;
    }

    public const int christmasEpisodeNo = 3;
    public const int isTestBuild = 0;
    public const int RewardedforVid = 50;
    public const int Rewarded_StarforVid = 1;
    public const int StarCollectGameplay = 1;
    public const int RewardedforSpecialOffer = 2000;
    public const int MultiplayerFees = 50;
    public const int TeaserModeFees = 100;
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
    public static Func<NetworkReachability> Reachability { get => Run.Reachability; set => Run.Reachability = value; }

    /// <summary>True when the device would reach the internet by carrier data or a local network.</summary>
    public static bool IsInternetReachable
    {
        get
        {
            var r = Reachability();
            return r == NetworkReachability.ReachableViaCarrierDataNetwork || r == NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }

    /// <summary>The same test as <see cref="IsInternetReachable"/>, asked local network first.</summary>
    public static bool IsInternetReacheable
    {
        get
        {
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

    public static class LAYER
    {
        public static readonly string INTERACTABLE = "interactable";
        public static readonly string INTERACTABLEWITHVIEW = "InteractableWithView";
        public static readonly string DUMMYITEMS = "DummyItems";
        public static readonly string SOUNDRANGE = "SoundRange";
        public static readonly string DOOR = "Door";
        public const string PLAYERVISIBLELAYER = "ItemsForCameraCulling";
        public const string PLAYERNOTVISIBLELAYER = "NonVisibleBodyParts";
    }

    public static class REWARDS
    {
        public static readonly int LEVELCOMPLETECOINS = 50;
    }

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
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
