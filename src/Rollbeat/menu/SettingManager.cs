/*
 * Runs the settings panel that SettingView builds: buttons and sliders call in here, the value is
 * changed at its source, and the controls are redrawn from that source. Volumes, display options,
 * frame rate and audio offset live in PlayerSettings; the sound and music switches live in their
 * managers, and the shapes switch in the game's prefs. While the panel is enabled it listens to
 * PlayerSettings.Changed, so a change made elsewhere is drawn too. The credit, help and
 * calibration pages take turns with the SETTINGON page, and Back leaves whichever is open.
 */
using Rollbeat.Audio;
using Rollbeat.Gameplay;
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

    /// <summary>
    /// Null until SettingView.Build assigns them; LoadSetting and DrawSwitch skip whatever is
    /// missing.
    /// </summary>
    public Node? HELP, CREDIT, SETTINGON, CALIBRATE;
    public UiSprite? bgSFX, bgMusic, bgFullscreen, bgVSync, bgSmoothEdges;
    public UiText? txtSFX, txtMusic, txtFullscreen, txtVSync, txtSmoothEdges, txtFrameRate, txtOffsetShort;
    public UiSlider? sliderSFX, sliderMusic;
    public TimingCalibrator? calibrator;
    public UiSprite? bgShapes;
    public UiText? txtShapes;
    public UiSprite? sprBG;

    /// <summary>The name of the "on" face in the panel's sprite set.</summary>
    public string onFace = MenuSprites.SwitchOn;
    /// <summary>
    /// Looked up by name in the switch's own sprite set, so that set must hold this face as well as
    /// onFace.
    /// </summary>
    public const string OffFace = "bg_level_setting_off";

    private AUDIOMANAGER? Sfx => world.Get<AUDIOMANAGER>();

    // Both switches are on at every start, before their managers wake too.
    private bool SoundOn => Sfx?.isOnAudio ?? true;
    private bool MusicOn => world.Get<MUSICMANAGER>()?.isOnMusic ?? true;

    protected internal override void Start() => sprBG = node.GetComponent<UiSprite>();

    /// <summary>
    /// Goes through node.World with null checks, so it gives null instead of throwing when there is
    /// no world or no Game yet.
    /// </summary>
    private PlayerSettings? Settings => node.World?.Get<Game>()?.Settings;

    /// <summary>
    /// Only reads and redraws, so it can be called at any time. The first three switches have
    /// fallbacks of their own and are drawn even without PlayerSettings; everything after the
    /// return needs it.
    /// </summary>
    public void LoadSetting()
    {
        DrawSwitch(bgMusic, txtMusic, MusicOn);
        DrawSwitch(bgSFX, txtSFX, SoundOn);
        DrawSwitch(bgShapes, txtShapes, ShapesOn);
        if (Settings is not { } s) return;
        sliderMusic?.Show(s.Get(PlayerSettings.MusicVolume));
        sliderSFX?.Show(s.Get(PlayerSettings.EffectsVolume));
        DrawSwitch(bgFullscreen, txtFullscreen, s.Get(PlayerSettings.Fullscreen) == 1);
        DrawSwitch(bgVSync, txtVSync, s.Get(PlayerSettings.VSync) == 1);
        DrawSwitch(bgSmoothEdges, txtSmoothEdges, s.Get(PlayerSettings.SmoothEdges) == 1);
        if (txtFrameRate != null) txtFrameRate.text = FrameRateName(s.Get(PlayerSettings.FrameRate));
        if (txtOffsetShort != null) txtOffsetShort.text = $"audio offset {s.Get(PlayerSettings.AudioOffsetMs)} ms";
    }

    protected internal override void OnEnable()
    {
        // Removing the handler first keeps it subscribed once even if OnEnable runs twice;
        // removing one that is not there does nothing. The LoadSetting after it catches up on
        // changes made while the panel was closed.
        if (Settings is { } s) { s.Changed -= OnSettingChanged; s.Changed += OnSettingChanged; }
        LoadSetting();
    }

    protected internal override void OnDisable()
    {
        // Without this the settings object would go on calling a closed panel and keep it in
        // memory.
        if (Settings is { } s) s.Changed -= OnSettingChanged;
    }

    // The window's own keys (F11) change the same settings while the panel is open.
    private void OnSettingChanged(PlayerSettings.Setting _) => LoadSetting();

    /// <summary>
    /// A stored 0 means no limit; 60 reads "60 fps".
    /// </summary>
    public static string FrameRateName(int fps) => fps == 0 ? "Unlimited" : $"{fps} fps";

    /// <summary>The music slider: the music is heard at the new level at once.</summary>
    public void SetMusicVolume(int percent) => Settings?.Set(PlayerSettings.MusicVolume, percent);

    /// <summary>The effects slider: a click at the new level.</summary>
    public void SetEffectsVolume(int percent)
    {
        // Stored before the click, otherwise the click would be heard at the old level.
        Settings?.Set(PlayerSettings.EffectsVolume, percent);
        Sfx?.ClipClick();
    }

    public void ButtonFullscreen()
    {
        Sfx?.ClipClick();
        // The setting is 0 or 1, so 1 - value flips it. Nothing is redrawn here: the switch
        // follows through the Changed event.
        if (Settings is { } s) s.Set(PlayerSettings.Fullscreen, 1 - s.Get(PlayerSettings.Fullscreen));
    }

    public void ButtonVSync()
    {
        Sfx?.ClipClick();
        if (Settings is { } s) s.Set(PlayerSettings.VSync, 1 - s.Get(PlayerSettings.VSync));
    }

    public void ButtonSmoothEdges()
    {
        Sfx?.ClipClick();
        if (Settings is { } s) s.Set(PlayerSettings.SmoothEdges, 1 - s.Get(PlayerSettings.SmoothEdges));
    }

    /// <summary>Steps through the frame-rate choices.</summary>
    public void ButtonFrameRate()
    {
        Sfx?.ClipClick();
        if (Settings is not { } s) return;
        var choices = PlayerSettings.FrameRate.Choices!;
        // A stored value that is not among the choices gives -1, so the step below lands on the
        // first choice. The remainder wraps the end: with four choices, index 3 goes to 4 % 4 = 0.
        int at = Array.IndexOf(choices, s.Get(PlayerSettings.FrameRate));
        s.Set(PlayerSettings.FrameRate, choices[(at + 1) % choices.Length]);
    }

    public void ButtonCalibrate()
    {
        SETTINGON?.SetActive(false);
        Sfx?.ClipClick();
        PanelFx.Show(CALIBRATE);
    }

    public void ButtonCalibrateHide()
    {
        // Stopped before its page is hidden, so that no listening or trial goes on behind the
        // switches. The LoadSetting at the end shows the offset as it is now.
        calibrator?.Stop();
        CALIBRATE?.SetActive(false);
        PanelFx.Show(SETTINGON);
        Sfx?.ClipClick();
        LoadSetting();
    }

    private bool ShapesOn => node.World?.Get<Game>() is { } g && ColourSymbols.IsOn(g.Prefs);

    /// <summary>Shapes on colours: every ball colour also carries its symbol, from the next level on.</summary>
    public void ButtonShapes()
    {
        // Without a Game nothing is stored, and the redraw below reads the value back, so the
        // switch stays off.
        if (world.Get<Game>() is { } g) ColourSymbols.Set(g.Prefs, !ShapesOn);
        DrawSwitch(bgShapes, txtShapes, ShapesOn);
        Sfx?.ClipClick();
    }

    /// <summary>
    /// The picture and the caption are handled separately, so either may be missing.
    /// </summary>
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
        // Asked after the flip: switching on is confirmed with a click, switching off is silent.
        if (SoundOn) Sfx?.ClipClick();
        DrawSwitch(bgSFX, txtSFX, SoundOn);
    }

    public void ButtonMusic()
    {
        var music = world.Get<MUSICMANAGER>();
        if (music != null) music.isOnMusic = !music.isOnMusic;
        DrawSwitch(bgMusic, txtMusic, MusicOn);
        // MusicOn is read after the flip, so the volume follows the new state. This 1 or 0 is
        // separate from the slider's percentage, which stays stored while the music is off.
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
        // The background keeps its last colour while hidden, so it is put back here for the next
        // opening. sprBG is null until Start has run.
        if (sprBG != null) sprBG.color = PanelFx.clHide;
        node.SetActive(false);
    }

    /// <summary>Escape: from a sub-page back to the switches, from the switches out of the panel.</summary>
    public void Back()
    {
        // Pages are tested before the panel, so one press closes one level. Going through the
        // button handlers keeps their side effects, such as stopping the calibrator.
        if (CALIBRATE is { activeSelf: true }) ButtonCalibrateHide();
        else if (CREDIT is { activeSelf: true }) ButtonCreditHide();
        else if (HELP is { activeSelf: true }) ButtonHelpHide();
        else ButtonSettingHide();
    }
}
