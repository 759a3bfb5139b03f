/// <summary>The module's entry points, called by name by the launcher.</summary>
public static class Game
{
    public static bool Running { get; private set; }

    public static void Start()
    {
        Running = true;
        Log.Info("[ProjectFix] Game.Start");
        if (Engine.Scene.GameObject.Find(GameHome.ObjectName) == null)
        {
            var home = new Engine.Scene.GameObject(GameHome.ObjectName);
            home.AddComponent<GameHome>();
            Engine.Scene.GameObject.DontDestroyOnLoad(home);
            HomeRoom.Build();
            HomeList.Build();
            home.AddComponent<zk.FPSScript>();
            home.AddComponent<DebugKeys>();
        }
        // The further packs come in the background while the game runs.
        BackDownload.Start();
    }

    public static void Exit()
    {
        Running = false;
        Log.Info("[ProjectFix] Game.Exit");
    }
}
