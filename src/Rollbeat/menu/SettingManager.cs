using Rollbeat.Audio;
using Rollbeat.Platform;

namespace Rollbeat.Menu;

/// <summary>The settings panel: sound and music switches, credit and help pages.</summary>
public sealed class SettingManager : Behaviour
{
    public static SettingManager? instance;

    protected internal override void Awake()
    {
        if (instance == null || !instance.node.InWorld || instance.node.IsDestroyed) instance = this;
    }

    public Node? HELP, CREDIT, SETTINGON;
    public UiSprite? bgSFX, bgMusic;
    public UiText? txtSFX, txtMusic;
    public UiSprite? sprBG;

    /// <summary>The name of the "on" face in the panel's sprite set.</summary>
    public string onFace = MenuSprites.SwitchOn;
    public const string OffFace = "bg_level_setting_off";

    private static AUDIOMANAGER? Sfx => AUDIOMANAGER.ins;

    protected internal override void Start() => sprBG = node.GetComponent<UiSprite>();

    public void LoadSetting()
    {
        DrawSwitch(bgMusic, txtMusic, MUSICMANAGER.isOnMusic);
        DrawSwitch(bgSFX, txtSFX, AUDIOMANAGER.isOnAudio);
    }

    private void DrawSwitch(UiSprite? bg, UiText? label, bool on)
    {
        bg?.SetSprite(on ? onFace : OffFace);
        if (label == null) return;
        label.text = on ? "On" : "Off";
        // The caption sits on the side of the switch that the knob leaves free.
        label.node.localPosition = label.node.localPosition with { X = on ? -34 : 34 };
    }

    public void ButtonSFX()
    {
        AUDIOMANAGER.isOnAudio = !AUDIOMANAGER.isOnAudio;
        if (AUDIOMANAGER.isOnAudio) Sfx?.ClipClick();
        DrawSwitch(bgSFX, txtSFX, AUDIOMANAGER.isOnAudio);
    }

    public void ButtonMusic()
    {
        MUSICMANAGER.isOnMusic = !MUSICMANAGER.isOnMusic;
        DrawSwitch(bgMusic, txtMusic, MUSICMANAGER.isOnMusic);
        MUSICMANAGER.ins?.SetVolumeMusic(MUSICMANAGER.isOnMusic ? 1 : 0);
        Sfx?.ClipClick();
    }

    public void ButtonCreadit()
    {
        SETTINGON?.SetActive(false);
        Sfx?.ClipClick();
        PanelFx.Show(CREDIT);
    }

    public void ButtonHelp()
    {
        SETTINGON?.SetActive(false);
        Sfx?.ClipClick();
        PanelFx.Show(HELP);
    }

    public void ButtonCreditHide()
    {
        PanelFx.Show(SETTINGON);
        Sfx?.ClipClick();
        CREDIT?.SetActive(false);
    }

    public void ButtonHelpHide()
    {
        PanelFx.Show(SETTINGON);
        Sfx?.ClipClick();
        HELP?.SetActive(false);
    }

    public void ButtonSettingHide()
    {
        Sfx?.ClipClick();
        if (sprBG != null) sprBG.color = PanelFx.clHide;
        node.SetActive(false);
    }

    /// <summary>Escape: from a sub-page back to the switches, from the switches out of the panel.</summary>
    public void Back()
    {
        if (CREDIT is { activeSelf: true }) ButtonCreditHide();
        else if (HELP is { activeSelf: true }) ButtonHelpHide();
        else ButtonSettingHide();
    }
}
