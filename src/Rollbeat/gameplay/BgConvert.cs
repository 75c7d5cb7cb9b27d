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

namespace Rollbeat.Gameplay;

/// <summary>The gameplay background and the note colour, moving through four themes every fifth row.</summary>
public sealed class BgConvert : Behaviour
{
    public static BgConvert? ins;

    protected internal override void Awake()
    {
        if (ins == null || !ins.node.InWorld || ins.node.IsDestroyed) ins = this;
    }

    public static int idBG = 1;
    
    public void LoadBG() { }
    public void ConvertBG() { }
    public void LoadResetBG() { }
}
