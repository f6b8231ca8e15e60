using Engine;

namespace Tavrin.Game;

/// <summary>
/// A frame-driven state machine: a requested state is entered, and announced once, at the next
/// per-frame update, before that update's per-state work.
/// </summary>
public class GameStateManager : MonoBehaviour
{
    protected int prevState;
    protected int currState;
    protected int nextState;
    protected int waitState;
    protected bool waitStateChange;
    protected float waitTime;

    protected override void Update() => StepStateMachine(Time.deltaTime);

    /// <summary>One update of the machine with the given frame time.</summary>
    protected void StepStateMachine(float frameTime)
    {
        if (waitStateChange)
        {
            waitTime -= frameTime;
            if (waitTime <= 0)
            {
                waitStateChange = false;
                nextState = waitState;
            }
        }
        if (currState != nextState)
        {
            prevState = currState;
            currState = nextState;
            OnGameStateChanged(currState);
        }
        OnGameState(currState);
        UpdateGame();
    }

    protected virtual void OnGameStateChanged(int state) { }
    protected virtual void OnGameState(int state) { }
    protected virtual void UpdateGame() { }

    protected void SetGameState(int state) => nextState = state;
    protected int GetGameState() => currState;
    protected int GetNextState() => nextState;

    protected void WaitGameState(int state, float time)
    {
        waitState = state;
        waitTime = time;
        waitStateChange = true;
    }
}
