using Brasswork.Engine;
using R3;

namespace Brasswork.Game.App;

using Engine = Brasswork.Engine.Engine;

/// <summary>A stand-alone health notice shown before the loading scene on channels that ask for it.</summary>
public sealed class Health : Component
{
    public const float NoticeSeconds = 3f;

    /// <summary>The notice object.</summary>
    public SceneObject? health;

    protected override void Start()
    {
        var channel = Constant.getChannel();
        BootChannel.StoreLanguage(channel);
        if (BootChannel.SkipsHealthNotice(channel))
        {
            health?.SetActive(false);
            LoadLoadingScene();
            return;
        }
        health?.SetActive(true);
        Observable.Timer(TimeSpan.FromSeconds(NoticeSeconds), Engine.Current.RealTime)
            .Subscribe(static _ => LoadLoadingScene())
            .AddTo(this);
    }

    private static void LoadLoadingScene() => Engine.Current.Scenes.LoadScene(GameScenes.LoadingSceneName);
}
