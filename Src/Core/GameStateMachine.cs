namespace Korvane;

/// <summary>Moves the game through its states; each state's enter and exit actions drive the menus and the map.</summary>
public sealed class GameStateMachine : KVBehaviour
{
    public readonly Dictionary<States, State> dic = new()
    {
        [States.None] = new StateNone(),
        [States.Home] = new StateHome(),
        [States.Playing] = new StatePlaying(),
        [States.Win] = new StateWin(),
        [States.Lose] = new StateLose(),
    };

    /// <summary>Fired after every completed transition.</summary>
    public event Action<States>? onStateChanged;

    private State _currentState = new StateNone();
    private States _currentStateType = States.None;

    /// <summary>
    /// Exits the current state and enters <paramref name="newState"/>; a change to the current
    /// state is ignored unless <paramref name="ignoreCurrent"/> asks to re-enter it.
    /// </summary>
    public void SetState(States newState, bool ignoreCurrent = false)
    {
        if (!ignoreCurrent && newState == _currentStateType) return;
        var g = Game.Instance!;
        _currentState?.Exit(g);
        _currentState = dic[newState];
        _currentStateType = newState; // before Enter, so an enter action sees the new state
        _currentState.Enter(g);
        onStateChanged?.Invoke(_currentStateType);
    }

    public bool IsCurrentState(States state) => state == _currentStateType;

    public abstract class State
    {
        public virtual void Enter(Game game) { }
        public virtual void Update(Game game) { }
        public virtual void Exit(Game game) { }
    }

    public sealed class StateNone : State;

    public sealed class StateHome : State
    {
        public override void Enter(Game game)
        {
            game.menuHome.Display();
            game.Reset();
        }

        public override void Exit(Game game) => game.menuHome.Hide();
    }

    public sealed class StatePlaying : State
    {
        public override void Enter(Game game)
        {
            game.kvManager.OnGameStarted(LevelProgress.PlayedLevel(game));
            game.menuGame.Display();
            var taxi = game.CurrentTaxi();
            if (taxi is not null) taxi.CanMove = true;
            game.menuGame.ResetUI();
        }

        public override void Exit(Game game) => game.menuGame.Hide();
    }

    public sealed class StateWin : State
    {
        public override void Enter(Game game)
        {
            var won = LevelProgress.RecordWin(game, game.CurrentTaxi()?.health ?? 0);
            game.resourcesManager.mapLast = null; // the next Home loads the new level's map
            game.kvManager.OnGameFinished(true, 0f);
            // a replayed level moves the furthest level on no further
            if (won.replay) LevelProgress.ReplayNext(game, won.level);
            else game.dataManager.NextLevel();
            game.menuWin.Display();
        }

        public override void Exit(Game game)
        {
            game.menuWin.Hide();
            var won = LevelProgress.lastWin;
            if (won.replay)
            {
                game.AddStarsTotal(won.added);
                return;
            }
            int shown = game.GetMapNum();
            if (shown < int.MaxValue) game.SetMapNum(shown + 1); // no wrap round to a negative number
            game.AddStarsTotal(game.CurrentTaxi()?.health ?? 0);
        }
    }

    public sealed class StateLose : State
    {
        public override void Enter(Game game)
        {
            game.kvManager.OnGameFinished(false, 0f);
            game.menuLose.Display();
        }

        public override void Exit(Game game) => game.menuLose.Hide();
    }
}
