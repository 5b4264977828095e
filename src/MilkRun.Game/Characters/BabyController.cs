using MilkRun.Engine;
using MilkRun.Engine.Physics;
using MilkRun.Engine.Rendering;

namespace MilkRun.Game.Characters;

/// <summary>The player's crawling baby, on the scene object "Baby". Moves only when told to.</summary>
public class BabyController : MovingObject
{
    public AnimationPlayer? anim;
    public bool currentlyCrawling;

    /// <summary>Told of every move that reached the baby, after it was queued (a run's recorder listens here).</summary>
    public Action<string>? moveQueued;

    protected override void Start()
    {
        BaseStart();
        anim = GetComponent<AnimationPlayer>();
        if (anim is null)
            Log.Warning("Baby \"" + gameObject.name + "\" has no animation player: it moves but plays no animations");
        worldController.baby1 = this;
        isSomethingCatsAreScaredOf = true;
        isSomethingZombiesEat = true;
    }

    /// <summary>Queues one move; ignored once the level is over.</summary>
    public void MoveDirection(string direction)
    {
        if (worldController.isGameOver)
            return;
        queuedMoveActions.Add(NewMoveAction(direction));
        Log.Info(LogText.Join("Move ", direction, " Queued"));
        moveQueued?.Invoke(direction);
    }

    public void MoveUp() => MoveDirection(MOVE_UP);
    public void MoveDown() => MoveDirection(MOVE_DOWN);
    public void MoveLeft() => MoveDirection(MOVE_LEFT);
    public void MoveRight() => MoveDirection(MOVE_RIGHT);

    public override void StartWalkAnimation()
    {
        if (currentlyCrawling)
            return;
        anim?.Play("crawl_walk");
        currentlyCrawling = true;
    }

    public override void StopWalkAnimation()
    {
        anim?.Play("crawl_idle1");
        currentlyCrawling = false;
    }

    public override void ProcessNewSquareEvents() { }
    public override void ProcessAIControls() { }

    /// <summary>The baby dies, and with it the level.</summary>
    public override void Kill()
    {
        isDead = true;
        anim?.Play("die");
        worldController.ProcessEndGame();
    }

    public override bool IsZombieBait() => true;
    public override void ProcessWalkingIntoWall() { }
    public override void ImpactWithBait(MovingObject other) { }

    public override void DieToFire()
    {
        Log.Info(gameObject.name + " has ran into fire and died");
        TurnBlack();
        Kill();
    }
}
