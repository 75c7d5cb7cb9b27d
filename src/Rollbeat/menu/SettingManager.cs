using System.Collections;
using System.Numerics;
using Rollbeat.Platform;
using Rollbeat.Core;
using Rollbeat.Content;
using Rollbeat.Gameplay;
using Rollbeat.LevelEnd;
using Rollbeat.Menu;
using Rollbeat.Ads;
using Rollbeat.Audio;

namespace Rollbeat.Menu;

/// <summary>The settings panel: sound and music switches, credit and help pages.</summary>
public sealed class SettingManager : Behaviour
{
    public static SettingManager? instance;

    protected internal override void Awake()
    {
        if (instance == null || !instance.node.InWorld || instance.node.IsDestroyed) instance = this;
    }

    public void ButtonSFX() { }
    public void ButtonMusic() { }
    public void ButtonCreadit() { }
    public void ButtonCreditHide() { }
    public void ButtonHelp() { }
    public void ButtonHelpHide() { }
    public void ButtonSettingHide() { }
    public void LoadSetting() { }
}
