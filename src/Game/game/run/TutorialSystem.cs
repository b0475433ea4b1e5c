using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>
/// The jump stays locked until the player has seen the hint once: the first "TutorialTrigger" zone shows it and
/// slows time to a quarter; the next tap hides it. A zone met away from the run (in a fever) is kept until the run
/// is back, so the hint is never used up unseen. Key 1 is a development shortcut to just before the finish.
/// </summary>
public sealed class TutorialSystem : GameSystem, IIniting, IUpdating
{
    public GameObject? TutorialScreen;
    public float TimeScaleForTutporial = 0.25f;
    /// <summary>A zone was met outside the run; the hint shows when the run resumes.</summary>
    [NonCopied] public bool pending;

    public void OnInit()
    {
        var listener = GameObject.Find("Trigger Listener")?.GetComponent<TriggerListenerComponent>()
            ?? throw new InvalidOperationException("the scene has no \"Trigger Listener\"");
        listener.TriggerEnter += Tutor;
        TutorialScreen = GameObject.Find(SceneNames.TutorialScreen);
        TutorialScreen?.SetActive(false);
    }

    public void Tutor(Transform self, Transform other) => Tutor(self, other.GameObject.Tag);

    void Tutor(Transform self, string tag)
    {
        if (tag != Tags.Tutorial) return;
        if (player.Tutorialed) return;
        // anywhere but the run the hint would be hidden again at once and its tap would mean nothing
        if (Bootstrap.fsm?.State is not null && Bootstrap.GetCurrentGamestate() != EGamestate.Game)
        {
            pending = true;
            return;
        }
        pending = false;
        player.Tutorialed = true;
        if (TutorialScreen is not null)
        {
            TutorialScreen.SetActive(true);
            TutorialScreen.GetComponentInChildren<Animator>()?.SetFloat("Speed", 20f);
        }
        Time.TimeScale = TimeScaleForTutporial;
    }

    public void OnUpdate()
    {
        if (Input.GetPointerDown()) TutorialScreen?.SetActive(false);
        else if (pending) Tutor(Transform, Tags.Tutorial);
        if (Input.GetKeyDown(Key.Alpha1))
        {
            var finish = GameObject.FindWithTag(Tags.Finish);
            if (finish is not null)
            {
                var p = game.player.Position;
                game.player.Position = new System.Numerics.Vector3(p.X, p.Y, finish.Transform.Position.Z - 3f);
            }
        }
    }
}
