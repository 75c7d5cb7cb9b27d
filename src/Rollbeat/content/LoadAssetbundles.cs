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

namespace Rollbeat.Content;

/// <summary>Makes a level's map and song ready: built in, from the cache, or downloaded once; spawns, resets and removes the live map.</summary>
public sealed class LoadAssetbundles : Behaviour
{
    public static LoadAssetbundles? instance;

    protected internal override void Awake()
    {
        if (instance == null || !instance.node.InWorld || instance.node.IsDestroyed) instance = this;
    }

    public Node? ErrorNetwork;
    public UiText? txtLoading;
    public string savePathLevel = "";
    public int idDownload;
    public Node? MapAB;
    public Node? MapSpawn;
    
    public void DoanLoadAB(int idLevel) { }
    public void DownloadDataFromServer(int idLevel) { }
    public void DownloadDataFromLocal(int idLevel) { }
    public IEnumerator CheckAndDownloadLevel(int idLevel) { yield break; }
    public void RetryButton() { }
    public void ButtonBackHome() { }
    public void SpawnMap() { }
    public void getListMap(Node obj) { }
    public void restartMap() { }
    public void DestroyMap() { }
    public void GetMusicSelected(int idLevel) { }
}
