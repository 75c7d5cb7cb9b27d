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

/// <summary>Opens the game's outside links: the store page, another game's page and the privacy policy.</summary>
public sealed class GAMEMANAGER : Behaviour
{
    public static GAMEMANAGER? ins;

    protected internal override void Awake()
    {
        if (ins == null || !ins.node.InWorld || ins.node.IsDestroyed) ins = this;
    }

    public void RateUs() { }
    public void AdsMyGame() { }
    public void Policy() { }
}
