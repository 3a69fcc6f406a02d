using System.Globalization;
using System.Reflection;

namespace Game.Core;

/// <summary>
/// Process-wide run state and name tables. Fields live until the process ends and are never
/// stored; what must outlive a restart goes through the preference keys.
/// </summary>
public static class Constant
{
    public static int currentLevel = 0;
    public static int currentEpisode = 1;
    public static int totalNumberOfLevels = 10;
    public static int currentMode = 0;
    public static float initialEnergy = 100f;
    public static int levelValue = 1;
    public static int Count = 1;
    public static bool canLog = true;

    public static bool canNotify = true;
    public static bool UsePaidEvent = false;
    public static bool isAdmobInitialized = false;
    public static bool showAdOnLoadScreen = false;
    public static bool useSeperateMusicForHalloween = false;
    public static bool isLowEndDevice = false;
    public static bool isLvlProgressionStart = false;
    public static bool isVideoBaseChapter = false;
    public static bool IS_FIREBASE_INITIALIZE = false;
    public static bool showAdOnBoosterClose = true;
    public static bool onGameLaunch = true;
    public static bool LevelWinFailDone = false;
    public static bool IsGiftBoxAlreadyCollected = false;
    public static bool IsSilverBoxCollected = false;
    public static bool IsGoldBoxCollected = false;
    public static bool IsPlatinumBoxCollected = false;
    public static bool isCinematicEnd = false;
    public static bool ShouldInitializeGA = false;

    public static int LevelCompleteCoinsDivider = 2;
    public static int ChapterUnlockOnDailyGift = 9;
    public static int MinutesForTeaserMode = 0;
    public static int SecondsForTeaserMode = 0;
    public static int DailyGiftCycleIndex = 0;
    public static int totalEpisodes = 3;
    public static int LevelProgressionTime = 0;
    public static int objectsCounter = 0;
    public static int level_demo = 11;
    public static int HintCount = 0;
    public static int InstructionsCount = 0;
    public static int previousInstructionIndex = 0;
    public static int MultiplayerWinRewardForTheif = 100;
    public static int MultiplayerWinRewardForTheifSilverBox = 100;
    public static int MultiplayerWinRewardForTheifGoldBox = 100;
    public static int MultiplayerWinRewardForTheifPlatinumBox = 100;
    public static int GiftBoxLocationIndexForTutorialLevel1 = -1;
    public static int DailyReward = 50;
    public static int ReplayLevel = 0;
    public static int playIteration = 0;
    public static int levelValueEP2 = 1;

    public static float storeTutorialOffset = 0.015f;
    public static float explicitPlayerCameraFar = -100f;
    public static float explicitSecondaryCameraFar = -100f;
    public static float defaultCameraFar = 100f;

    public static string EndCinmaticVideoURL = "";
    public static string VideoFolder = "";
    public static string Prefix = "";
    public static string? PlacementforAds = null;

    public static int[] GiftBoxLocationIndex = { -1, -1, -1 };

    // Declared after every field it records, so it holds their values from before any code ran.
    private static readonly (FieldInfo Field, object? Value)[] RunStateAtStart = typeof(Constant)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => !f.IsLiteral && !f.IsInitOnly)
        .Select(f => (f, CopyOf(f.GetValue(null))))
        .ToArray();

    /// <summary>Every run-state field back to the value it had when the process began.</summary>
    public static void ResetRunState()
    {
        foreach (var (field, value) in RunStateAtStart) field.SetValue(null, CopyOf(value));
    }

    // Arrays are the only mutable values among them; each reset hands out a fresh copy.
    private static object? CopyOf(object? value) => value is Array array ? array.Clone() : value;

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
    public static Func<NetworkReachability> Reachability { get; set; } = static () => NetworkReachability.NotReachable;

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
        public static string PLAYER = "Player";
        public static string ENEMY = "Enemy";
        public static string POOL_HANDLER = "PoolHandler";
        public static string HUD = "HUD";
        public static string WayPoint = "WayPoint";
        public static string CineCam = "CineCam";
        public static string COLLECTABLE = "Collectable";
        public static string DOOR = "Door";
        public static string KEYUNLOCKDOOR = "KeyUnlockDoor";
        public static string HIDE_COl = "HideCollider";
        public static string PLAYER_CAM = "PlayerCam";
        public static string MANAGER = "Manager";
        public static string PlayerTrigger = "PlayerTrigger";
        public static string NeighbourSecondaryCam = "NeighbourSecondaryCamera";
        public static string ThiefSecondaryCam = "ThiefSecondaryCamera";
        public static string BODY = "Body";
        public static string FACE = "Face";
        public static string LADDER = "Ladder";
        public static string LEFTLEG = "LeftLeg";
        public static string RIGHTLEG = "RightLeg";
        public static string LEFTSLAP = "LeftSlap";
        public static string RIGHTSLAP = "RightSlap";
        public static string ItemObservingPoint = "ItemObservingPoint";
        public static string SOUNDRANGE = "SoundRange";
        public static string TRAP = "TRAP";
        public static string Vorrel = "Vorrel";
        public static string LockDoor = "LockDoor";
        public static string CamClear = "CamClear";
    }

    public static class LAYER
    {
        public static string INTERACTABLE = "interactable";
        public static string INTERACTABLEWITHVIEW = "InteractableWithView";
        public static string DUMMYITEMS = "DummyItems";
        public static string SOUNDRANGE = "SoundRange";
        public static string DOOR = "Door";
        public const string PLAYERVISIBLELAYER = "ItemsForCameraCulling";
        public const string PLAYERNOTVISIBLELAYER = "NonVisibleBodyParts";
    }

    public static class REWARDS
    {
        public static int LEVELCOMPLETECOINS = 50;
    }

    public static class PRIMITIVES
    {
        public static string POSITION = "position";
        public static string ROTATION = "rotation";
        public static string SCALE = "scale";
        public static string TIME = "time";
    }
}

/// <summary>Which connection the device would use; no request is made to find out.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
