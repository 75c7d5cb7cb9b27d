using Rollbeat.Audio;
using Rollbeat.Platform;
using Rollbeat.Skin;

namespace Rollbeat.Menu;

/// <summary>The settings panel: sound and music switches, credit and help pages.</summary>
public sealed class SettingManager : Behaviour
{

    protected internal override void Awake()
    {
        world.Register(this);
    }

    public Node? HELP, CREDIT, SETTINGON;
    public UiSprite? bgSFX, bgMusic;
    public UiText? txtSFX, txtMusic;
    public UiSprite? sprBG;

    /// <summary>The name of the "on" face in the panel's sprite set.</summary>
    public string onFace = MenuSprites.SwitchOn;
    public const string OffFace = "bg_level_setting_off";

    private AUDIOMANAGER? Sfx => world.Get<AUDIOMANAGER>();

    // Both switches are on at every start, before their managers wake too.
    private bool SoundOn => Sfx?.isOnAudio ?? true;
    private bool MusicOn => world.Get<MUSICMANAGER>()?.isOnMusic ?? true;

    protected internal override void Start() => sprBG = node.GetComponent<UiSprite>();

    public void LoadSetting()
    {
        DrawSwitch(bgMusic, txtMusic, MusicOn);
        DrawSwitch(bgSFX, txtSFX, SoundOn);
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
        if (Sfx is { } sfx) sfx.isOnAudio = !sfx.isOnAudio;
        if (SoundOn) Sfx?.ClipClick();
        DrawSwitch(bgSFX, txtSFX, SoundOn);
    }

    public void ButtonMusic()
    {
        var music = world.Get<MUSICMANAGER>();
        if (music != null) music.isOnMusic = !music.isOnMusic;
        DrawSwitch(bgMusic, txtMusic, MusicOn);
        music?.SetVolumeMusic(MusicOn ? 1 : 0);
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
