using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Core;

/// <summary>
/// On a button: a click waits a moment, covers the screen and switches to the loading screen on its way
/// to <see cref="sceneNumber"/>. Every click starts its own switch; screens that must not switch twice
/// make their buttons non-interactable.
/// </summary>
public sealed class GoToNextSceneScript : Script
{
    public int sceneNumber;
    /// <summary>A soft click played on the press, for a button no screen script already clicks for.</summary>
    public AudioClip? clickSound;

    public override void Start()
    {
        gameObject.RequireComponent<UIButton>().AddListener(GoToNextScene);
    }

    public void GoToNextScene()
    {
        if (clickSound != null) SoundManager.instance.PlayEffect(clickSound);
        StartSequence(NextScene());
    }

    private IEnumerator<Wait> NextScene()
    {
        yield return Wait.Seconds(0.8f);
        ScreenFader.instance.sceneLoaded(1);
        yield return Wait.Realtime(ScreenFader.instance.FadingSpeed);
        LoadingScene.LoadScene(sceneNumber);
    }

    public override void CheckWiring(WiringCheck check)
    {
        check.Expect(SceneCatalog.IsValid(sceneNumber),
            $"{nameof(sceneNumber)}: expected {SceneCatalog.ExpectedNumber}, found {sceneNumber}; the player would be stuck on the loading screen");
        // On a scene of the line, the next button leads where the scene table's next does.
        if (SceneCatalog.Find(check.SceneName) is { OnLine: true } row && SceneCatalog.IsValid(sceneNumber) && sceneNumber != row.Next)
            check.Fail($"{nameof(sceneNumber)}: expected {row.Next} ({SceneCatalog.Row(row.Next).Label}), the scene after \"{row.Name}\" in the scene table, found {sceneNumber} ({SceneCatalog.Row(sceneNumber).Label})");
        check.Expect(gameObject.GetComponent<UIButton>() != null, "expected a UIButton on the same object to listen to");
    }
}
