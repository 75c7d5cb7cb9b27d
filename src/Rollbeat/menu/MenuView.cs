using Rollbeat.Core;
using Rollbeat.Platform;

namespace Rollbeat.Menu;

/// <summary>Builds the menu view: level list, diamond total, shop, settings, offers and notices.</summary>
public static class MenuView
{
    public static void Build(SceneRefs r)
    {
        var m = r.MenuView.AddComponent<MENUGAMEMANAGER>();
        m.OBJLoading = r.LoadingCover;
        m.GAMEPLAY = r.GameplayView;
    }
}
