/*
 * Builds the settings panel's nodes and wires them to a SettingManager, which holds the behaviour.
 * Build adds the manager first, since the buttons bind to its methods, then lays out the switches
 * page and the three sub-pages as siblings under the panel, so one can be hidden while another
 * shows. The helpers return the sprites and labels that the manager later redraws. Placeholder
 * captions such as "On" and "60 fps" last only until the LoadSetting call at the end of Build.
 */
using Rollbeat.Platform;
using Rollbeat.Skin;

namespace Rollbeat.Menu;

/// <summary>Builds the settings panel: the sound and music switches, the links, and the credit and help pages.</summary>
public static class SettingView
{
    /// <summary>
    /// Page gives this text a fixed box, 560 wide and 460 high below the picture, and nothing grows
    /// it, so added lines have to fit there.
    /// </summary>
    public const string CreditText =
        "ROLLBEAT\n" +
        "A music game by the Rollbeat team.\n\n" +
        "Design, code, levels and art: the Rollbeat team\n" +
        "Music and sounds: written by the team on our own synthesiser, SongForge; encoded with OggVorbisEncoder\n" +
        "Fonts: Quicksand by The Quicksand Project Authors (SIL Open Font License), DejaVu Sans (Bitstream Vera licence)\n" +
        "Made with .NET and C#, raylib and Raylib-cs; your own songs are read with NVorbis and NLayer\n\n" +
        "Thank you for playing!";

    /// <summary>
    /// Nothing ties these words to the game's rules: a change to the keys, the gates or the star
    /// limits has to be repeated here by hand.
    /// </summary>
    public const string HelpText =
        "Drag with the mouse to the left and right to steer the ball. A press of an arrow key moves it one lane; hold the key to steer (A and D work too).\n\n" +
        "Roll into the balls of your own colour on every row. Touching a ball of another colour ends the run.\n\n" +
        "Colour gates change the colour of your ball. Pick up diamonds on the way.\n\n" +
        "A third of the track gives a star, two thirds a second, and the last note the third.\n\n" +
        "Spend diamonds on new songs and new balls.";

    /// <summary>
    /// Returns the panel's background sprite, not its node; the manager is reached through the
    /// node's SettingManager component.
    /// </summary>
    public static UiSprite Build(Node menu)
    {
        var panelSprite = Panels.Panel(menu, "SETTING", faded: true);
        var panel = panelSprite.node;
        // Opened straight from the menu's button, as the shop is: its main page's pictures wait on the GPU.
        panel.AddComponent<HeldReady>().hiddenParts = false;
        var s = panel.AddComponent<SettingManager>();
        // The outside links live on this panel.
        var links = panel.AddComponent<GAMEMANAGER>();
        // The rate, more games and privacy buttons below call this object directly; registering it
        // lets other code find it through the world.
        menu.World?.Register(links);

        // The main page with the switches.
        var on = Ui.Rect(panel, "SETTINGON", 0, 0, InputState.VirtualWidth, InputState.VirtualHeight);
        // Has to come before the sliders and the calibration page, which ask for these sprites by
        // name.
        SettingsSprites.RegisterAll();
        // Heights count from the card's centre, so they run from 600 to -600. The lowest row, at
        // -562 and 66 high, ends at -595: a new row needs a taller card or tighter spacing.
        var card = Panels.Card(on, 0, 0, 640, 1200, "SETTINGS", 54);
        Ui.Button(card, "ButtonClose", 280, 560, 84, 84, MenuSprites.CloseButton, s.ButtonSettingHide);
        (s.bgSFX, s.txtSFX) = SwitchRow(card, "Sound", "Sound effects", 440, s.ButtonSFX);
        // Each slider sits 60 below its switch, here 380 under 440, and for the music 230 under
        // 290.
        s.sliderSFX = Slider(card, "SliderSFX", 380, s.SetEffectsVolume);
        (s.bgMusic, s.txtMusic) = SwitchRow(card, "Music", "Music", 290, s.ButtonMusic);
        s.sliderMusic = Slider(card, "SliderMusic", 230, s.SetMusicVolume);
        Ui.Sprite(card, "Divider", 0, 180, 560, 10, MenuSprites.Divider);
        var timing = Ui.IconButton(card, "ButtonCalibrate", 0, 115, 480, 90, MenuSprites.PillPink, MenuSprites.IconPlay, "CALIBRATE TIMING", s.ButtonCalibrate, 32);
        // Empty until LoadSetting writes the stored offset into it.
        s.txtOffsetShort = Ui.Text(card, "OffsetNow", 0, 50, 480, 34, "", 24, MenuColors.Dim);
        (s.bgFullscreen, s.txtFullscreen) = SwitchRow(card, "Fullscreen", "Fullscreen", -25, s.ButtonFullscreen);
        (s.bgVSync, s.txtVSync) = SwitchRow(card, "VSync", "VSync", -115, s.ButtonVSync);
        Ui.Text(card, "FrameRateCaption", -100, -205, 340, 60, "Frame rate", 36, Color4.White, bold: true, align: TextAlign.Left);
        // Keeps the button's own label, so that LoadSetting can write the current choice on it.
        s.txtFrameRate = Ui.TextOf(Ui.Button(card, "ButtonFrameRate", 175, -205, 190, 84, MenuSprites.PillBlue, s.ButtonFrameRate, "60 fps", 28).node);
        (s.bgSmoothEdges, s.txtSmoothEdges) = SwitchRow(card, "SmoothEdges", "Smooth edges", -295, s.ButtonSmoothEdges);
        Ui.Sprite(card, "Divider2", 0, -345, 560, 10, MenuSprites.Divider);
        (s.bgShapes, s.txtShapes) = SwitchRow(card, "Shapes", "Shapes on colours", -397, s.ButtonShapes);
        Ui.IconButton(card, "ButtonHelp", -205, -483, 190, 84, MenuSprites.PillBlue, MenuSprites.IconPlay, "HELP", s.ButtonHelp, 26);
        Ui.IconButton(card, "ButtonCredit", 0, -483, 190, 84, MenuSprites.PillBlue, MenuSprites.IconStar, "CREDITS", s.ButtonCreadit, 26);
        Ui.IconButton(card, "ButtonRate", 205, -483, 190, 84, MenuSprites.PillGold, MenuSprites.IconStar, "RATE US", links.RateUs, 26);
        Ui.Button(card, "ButtonMoreGames", -125, -562, 230, 66, MenuSprites.PillGhost, links.AdsMyGame, "More games", 26, MenuColors.Soft);
        Ui.Button(card, "ButtonPolicy", 125, -562, 230, 66, MenuSprites.PillGhost, links.Policy, "Privacy", 26, MenuColors.Soft);
        _ = timing;

        s.CREDIT = Page(panel, "CREDIT", "CREDITS", CreditText, s.ButtonCreditHide, MenuSprites.CreditPicture);
        s.HELP = Page(panel, "HELP", "HOW TO PLAY", HelpText, s.ButtonHelpHide, MenuSprites.HelpPicture);
        s.CALIBRATE = CalibratePage(panel, s, out s.calibrator);
        s.SETTINGON = on;
        // Comes after the fields are assigned, because LoadSetting skips null ones: called
        // earlier, it would leave the placeholder captions standing.
        s.LoadSetting();
        return panelSprite;
    }

    /// <summary>
    /// Builds a caption on the left and a switch on the right, and returns the two parts that
    /// DrawSwitch changes, for the caller to store in the manager.
    /// </summary>
    private static (UiSprite bg, UiText label) SwitchRow(Node card, string name, string caption, float y, Action onClick)
    {
        Ui.Text(card, name + "Caption", -100, y, 340, 60, caption, 36, Color4.White, bold: true, align: TextAlign.Left);
        var bg = Ui.Sprite(card, "Button" + name, 175, y, 190, 84, MenuSprites.SwitchOn, catchPointer: true);
        // DrawSwitch changes the face by name, and the name is looked up in this set.
        bg.spriteSet = MenuSprites.SettingSprites;
        bg.node.AddComponent<UiButton>().OnClick(onClick);
        // A child of the switch, so the 34 to either side that DrawSwitch moves it by counts from
        // the switch's centre.
        var label = Ui.Text(bg.node, "Label", 0, 0, 110, 60, "On", 30, Color4.White, bold: true);
        return (bg, label);
    }

    /// <summary>A slider of 0..100 % under a switch row.</summary>
    private static UiSlider Slider(Node card, string name, float y, Action<int> onChange)
    {
        var track = Ui.Sprite(card, name, 40, y, 460, 44, SettingsSprites.SliderTrack, catchPointer: true);
        var slider = track.node.AddComponent<UiSlider>();
        // The fill covers the whole track and the knob starts at 230, half of 460, which is the
        // right end. Both stand at full until LoadSetting shows the stored volume.
        var fill = Ui.Sprite(track.node, "Fill", 0, 0, 460, 44, SettingsSprites.SliderFill);
        var knob = Ui.Sprite(track.node, "Knob", 230, 0, 44, 44, SettingsSprites.SliderKnob).node;
        Ui.Text(card, name + "Icon", -255, y, 80, 40, "VOL", 22, MenuColors.Dim, bold: true);
        slider.Fill = fill;
        slider.Knob = knob;
        slider.OnChange = onChange;
        return slider;
    }

    /// <summary>
    /// The four and the sixteen are plain words here; they have to be kept in step with what
    /// TimingCalibrator counts.
    /// </summary>
    public const string CalibrateText =
        "Tap SPACE or click on every click you hear: four clicks give the beat, then tap along to sixteen. " +
        "On wireless headphones the sound comes late; the offset moves the ball to match what you hear.";

    /// <summary>
    /// Builds the page and gives the calibrator the nodes it moves and the labels it writes. The
    /// calibrator is a component of the page itself, while leaving the page is the manager's job.
    /// </summary>
    private static Node CalibratePage(Node panel, SettingManager s, out TimingCalibrator calibrator)
    {
        var page = Ui.Rect(panel, "CALIBRATE", 0, 0, InputState.VirtualWidth, InputState.VirtualHeight);
        calibrator = page.AddComponent<TimingCalibrator>();
        var c = calibrator;
        var card = Panels.Card(page, 0, 0, 640, 1040, "CALIBRATE TIMING", 46);
        var body = Ui.Text(card, "Body", 0, 320, 560, 170, CalibrateText, 27, MenuColors.Soft);
        body.wrap = true;

        var bar = Ui.Sprite(card, "Bar", 0, 150, 520, 44, SettingsSprites.SliderTrack).node;
        // Starts fully transparent, so nothing shows until the calibrator raises its alpha.
        c.Flash = Ui.Sprite(bar, "Flash", 0, 0, 130, 130, SettingsSprites.BeatFlash, Color4.White.WithAlpha(0));
        Ui.Sprite(bar, "Line", 0, 0, 16, 90, SettingsSprites.BeatLine);
        c.Marker = Ui.Sprite(bar, "Marker", 0, 0, 44, 44, SettingsSprites.BeatDot).node;
        c.MarkerTravel = 240;

        c.txtStatus = Ui.Text(card, "Status", 0, 50, 580, 80, "Press START and listen", 30, Color4.White, bold: true);
        c.txtStatus.wrap = true;

        Ui.Text(card, "OffsetCaption", 0, -40, 400, 40, "AUDIO OFFSET", 26, MenuColors.Dim, bold: true);
        Ui.Button(card, "ButtonEarlier", -200, -105, 100, 90, MenuSprites.PillBlue, c.Earlier, "-", 50);
        c.txtOffset = Ui.Text(card, "Offset", 0, -105, 260, 80, "0 ms", 50, MenuColors.Gold, bold: true);
        Ui.Button(card, "ButtonLater", 200, -105, 100, 90, MenuSprites.PillBlue, c.Later, "+", 50);

        Ui.IconButton(card, "ButtonStart", 0, -230, 440, 100, MenuSprites.PillGreen, MenuSprites.IconPlay, "START", c.StartListening, 38);
        // The label is handed over so that the calibrator can change the caption as the trial is
        // switched on and off.
        c.txtTry = Ui.TextOf(Ui.Button(card, "ButtonTry", 0, -345, 440, 90, MenuSprites.PillPink, c.ToggleTry, "TRY IT", 34).node);
        Ui.IconButton(card, "ButtonBack", 0, -450, 320, 90, MenuSprites.PillBlue, MenuSprites.IconBack, "BACK", s.ButtonCalibrateHide, 34);
        // Hidden until ButtonCalibrate shows it. Back tests activeSelf, so a page left active here
        // would take the first Escape.
        page.SetActive(false);
        return page;
    }

    private static Node Page(Node panel, string name, string title, string body, Action back, string? picture = null)
    {
        var page = Ui.Rect(panel, name, 0, 0, InputState.VirtualWidth, InputState.VirtualHeight);
        var card = Panels.Card(page, 0, 0, 640, 1000, title, 50);
        if (picture != null) Ui.Sprite(card, "Picture", 0, 290, 300, 200, picture);
        // With a picture, which reaches down to 190, the body spans 150 to -310. Without one it
        // takes that space too, from 390 to -330. Both stop above the BACK button, whose top edge
        // is at -350.
        var text = Ui.Text(card, "Body", 0, picture != null ? -80 : 30, 560, picture != null ? 460 : 720, body, 29, MenuColors.Soft);
        text.wrap = true;
        Ui.IconButton(card, "ButtonBack", 0, -400, 320, 100, MenuSprites.PillBlue, MenuSprites.IconBack, "BACK", back, 36);
        page.SetActive(false);
        return page;
    }
}
