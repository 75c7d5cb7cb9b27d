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

/// <summary>One cell of the level list: shows the level's state and starts or unlocks it when clicked.</summary>
public sealed class InfoLevel : Behaviour
{
    public int id;
    public string name = "";
    public float speed;
    public int type;
    public int price;
    public int iDataLockLevel;
    public bool isRosLight;
    
    public void getInfoLevel(int idLevel, string nameMap, float speed, int type, int price) { }
    public void ShowDataLevel() { }
    public void LevelClick() { }
    public void UnlockLevel() { }
    public void ShowLevelPlayDone() { }
    public void StatusLight_On() { }
    public void StatusLight_Off() { }
}
