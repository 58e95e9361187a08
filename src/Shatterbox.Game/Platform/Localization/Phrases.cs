namespace Shatterbox.Game.Platform.Localization;

/// <summary>The names of the interface's phrases in the phrase tables (<c>localization/*.json</c> in the
/// streaming assets); every table has a text for each.</summary>
public static class Phrases
{
    /// <summary>The rewarded-video button while a video is ready.</summary>
    public const string Ads1 = "ads1";

    /// <summary>The rewarded-video button while no video is ready.</summary>
    public const string Ads2 = "ads2";

    public const string AdInterstitialTitle = "ad_interstitial_title";

    public const string AdInterstitialBody = "ad_interstitial_body";

    public const string AdRewardedTitle = "ad_rewarded_title";

    public const string AdRewardedBody = "ad_rewarded_body";

    /// <summary>{0}: whole seconds left.</summary>
    public const string AdClosesIn = "ad_closes_in";

    /// <summary>{0}: whole seconds left.</summary>
    public const string AdRewardIn = "ad_reward_in";

    public const string AdClose = "ad_close";

    public const string MenuTitle = "menu_title";

    public const string MenuLevels = "menu_levels";

    /// <summary>{0}: the level number.</summary>
    public const string LevelNumber = "level_n";

    /// <summary>{0}: the event level's number.</summary>
    public const string EventLevelNumber = "event_level_n";

    public const string EventUnlock = "event_unlock";

    public const string LevelLocked = "level_locked";

    public const string LevelComingSoon = "level_coming_soon";

    /// <summary>The name of level <paramref name="number"/> (numbered and event levels alike), for
    /// example "Riverside"; phrases exist for the levels the menu offers.</summary>
    public static string LevelName(int number) => "level_name_" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>An event level that is unlocked but not built yet.</summary>
    public const string LevelUnlockedSoon = "level_unlocked_soon";

    public const string MenuShop = "menu_shop";

    public const string SoundOn = "menu_sound_on";

    public const string SoundOff = "menu_sound_off";

    public const string MenuLanguage = "menu_language";

    /// <summary>Each language's name is written in that language.</summary>
    public const string LanguageEnglish = "language_english";

    public const string LanguageRussian = "language_russian";

    public const string LanguageTurkish = "language_turkish";

    public const string Points = "points";

    public const string Loading = "loading";

    public const string Next = "next";

    public const string Back = "back";

    public const string SocialGroup = "social_group";

    public const string SocialMoreGames = "social_more_games";

    /// <summary>The menu's button that ends the game, on the desktop.</summary>
    public const string QuitGame = "menu_quit";

    public const string ShopTitle = "shop_title";

    public const string ShopBuy = "shop_buy";

    /// <summary>Shown after a click on a weapon the points do not reach.</summary>
    public const string ShopNotEnough = "shop_not_enough";

    public const string ShopOwned = "shop_owned";

    /// <summary>{0}: the price in points.</summary>
    public const string ShopPrice = "shop_price";

    public const string ShopFree = "shop_free";

    public const string WeaponPistol = "weapon_pistol";

    public const string WeaponRifle = "weapon_rifle";

    public const string WeaponMinigun = "weapon_minigun";

    public const string WeaponRocketLauncher = "weapon_rocket_launcher";

    public const string WeaponMarksmanRifle = "weapon_marksman_rifle";

    public const string WeaponM4 = "weapon_m4";

    public const string WeaponAk74 = "weapon_ak74";

    public const string WeaponP90 = "weapon_p90";

    public const string WeaponMortar = "weapon_mortar";

    public const string WeaponGrenadeLauncher = "weapon_grenade_launcher";

    public const string WeaponAxe = "weapon_axe";

    public const string WeaponBomb = "weapon_bomb";

    public const string WeaponStickyBomb = "weapon_sticky_bomb";

    public const string InventoryTitle = "inventory_title";

    public const string InventoryHint = "inventory_hint";

    /// <summary>In the inventory window while every weapon owned is at hand.</summary>
    public const string InventoryEmpty = "inventory_empty";

    public const string WorkingPanel = "working_panel";

    /// <summary>The inventory button's caption where the I key opens the window.</summary>
    public const string InventoryOpen = "inventory_open";

    /// <summary>The inventory window's hint in touch play.</summary>
    public const string InventoryHintMobile = "inventory_hint_mobile";

    /// <summary>The working panel's caption where the digit keys choose.</summary>
    public const string WorkingPanelKeys = "working_panel_keys";

    /// <summary>Shown in the working panel while it holds no weapon.</summary>
    public const string WorkingPanelEmpty = "working_panel_empty";

    public const string Map = "map";

    public const string MapHint = "map_hint";

    public const string PauseTitle = "pause_title";

    public const string PauseResume = "pause_resume";

    public const string PauseRestart = "pause_restart";

    public const string PauseExit = "pause_exit";

    public const string NextLevel = "next_level";

    public const string HelpTitle = "help_title";

    public const string HelpDesktop = "help_pc";

    public const string HelpMobile = "help_mobile";

    /// <summary>The lines of the keyboard-and-mouse help panel, in order.</summary>
    public const string HelpDesktopWalk = "help_pc_walk";

    public const string HelpDesktopLook = "help_pc_look";

    public const string HelpDesktopInventory = "help_pc_inventory";

    public const string HelpDesktopSelect = "help_pc_select";

    public const string HelpDesktopFire = "help_pc_fire";

    public const string HelpDesktopMap = "help_pc_map";

    public const string HelpDesktopPause = "help_pc_pause";

    public const string HelpDesktopToggle = "help_pc_help";

    /// <summary>Shown beside the working panel while the firearm in hand reloads.</summary>
    public const string Reloading = "reloading";

    /// <summary>The lines of the touch help panel, in order.</summary>
    public const string HelpMobileWalk = "help_mobile_walk";

    public const string HelpMobileLook = "help_mobile_look";

    public const string HelpMobileInventory = "help_mobile_inventory";

    public const string HelpMobileSelect = "help_mobile_select";

    public const string HelpMobileFire = "help_mobile_fire";

    public const string HelpMobileMap = "help_mobile_map";

    public const string HelpMobilePause = "help_mobile_pause";

    /// <summary>The map hint of touch play.</summary>
    public const string MapHintMobile = "map_hint_mobile";

    /// <summary>The caption of the button that opens the pause menu.</summary>
    public const string PauseButton = "pause_button";

    /// <summary>The captions of the touch controls, in capitals.</summary>
    public const string TouchLook = "touch_look";

    public const string TouchMove = "touch_move";

    public const string TouchFire = "touch_fire";

    public const string TouchAxe = "touch_axe";

    public const string TouchBomb = "touch_bomb";

    public const string TouchSticky = "touch_sticky";

    public const string TouchJump = "touch_jump";

    public const string TouchRun = "touch_run";

    public const string Reload = "reload";

    public const string Use = "use";

    public const string Throw = "throw";
}
