using Boxfall.Platform;

namespace Boxfall.Scene;

/// <summary>
/// Names of every picture and clip the game uses. The desktop host makes each of them at start-up
/// (procedural textures and synthesised sounds); the headless host only needs the names and lengths.
/// </summary>
public static class Art
{
    // Board pieces, indexed by BoxColor: the five colours, the stone, no picture for an empty cell,
    // then the three colours of boards of more colours.
    public static readonly string[] Boxes =
    {
        "box_blue", "box_green", "box_purple", "box_red", "box_yellow", "stone", "",
        "box_orange", "box_teal", "box_pink",
    };
    public const string GiftMarker = "gift_marker";
    public const string Particle = "particle";
    public const string ItemEffect = "item_effect";
    public const string Background = "background";
    public const string BoardFrame = "board_frame";
    public const string Logo = "logo";
    public const string Light = "light";
    public const string Chest = "chest";           // drawn per animation: "idle" (loop) and "explo"
    public const string Tick = "tick";
    public const string Coin = "icon_coin";
    public const string TitleClassic = "title_classic";
    public const string TitleSurvival = "title_survival";

    // Icons: white glyphs on transparent, tinted by the picture colour.
    public const string IconHome = "icon_home";
    public const string IconPause = "icon_pause";
    public const string IconPlay = "icon_play";
    public const string IconReplay = "icon_replay";
    public const string IconSoundOn = "icon_sound_on";
    public const string IconSoundOff = "icon_sound_off";
    public const string IconMusicOn = "icon_music_on";
    public const string IconMusicOff = "icon_music_off";
    public const string IconSwitch = "icon_switch";
    public const string IconChange1 = "icon_change1";
    public const string IconBreak = "icon_break";
    public const string IconUndo = "icon_undo";
    public const string IconStar = "icon_star";
    public const string IconMore = "icon_more";
    public const string IconShare = "icon_share";
    public const string IconNoAds = "icon_noads";
    public const string IconGift = "icon_gift";
    public const string IconTrophy = "icon_trophy";
    public const string IconVideo = "icon_video";
    public const string IconClose = "icon_close";
    public const string IconHelp = "icon_help";
    public const string IconHint = "icon_hint";

    // Combo banners by combo level 0..4.
    public static readonly string[] Combos = { "combo_0", "combo_1", "combo_2", "combo_3", "combo_4" };
    public static readonly string[] ComboWords = { TextWrap.Msg("Good!"), TextWrap.Msg("Great!"), TextWrap.Msg("Excellent!"), TextWrap.Msg("Amazing!"), TextWrap.Msg("Unbelievable!") };

    // Clips. Lengths are fixed here so pooled players know when they end.
    public static readonly AudioClip Break = new("break", 0.22f);
    public static readonly AudioClip GameStart = new("game_start", 0.9f);
    public static readonly AudioClip GameOver = new("game_over", 1.4f);
    public static readonly AudioClip Reward = new("reward", 0.8f);
    public static readonly AudioClip Click = new("click", 0.08f);
    public static readonly AudioClip Music = new("music", 16f);
    public static readonly AudioClip[] ComboClips =
    {
        new("combo_0", 0.45f), new("combo_1", 0.55f), new("combo_2", 0.65f), new("combo_3", 0.75f), new("combo_4", 0.95f),
    };

    public static IEnumerable<AudioClip> AllClips()
    {
        yield return Break; yield return GameStart; yield return GameOver; yield return Reward; yield return Click; yield return Music;
        foreach (var c in ComboClips) yield return c;
    }
}
