namespace Flingdeck.Bench;

/// <summary>
/// Some of the simulated players, in this process (<see cref="PlayerSimulation"/>) or in a child process of their own
/// (<see cref="WorkerPlayerGroup"/>): one process holds no more connections than its open-file limit.
/// </summary>
internal interface IPlayerGroup
{
    Task JoinAsync();
    Task OpenStreamsAsync();
    Task PlayAsync();
    Task ArmFanoutAsync();
    Task WaitFanoutAsync(TimeSpan limit);
    Task<PlayerFigures> FiguresAsync();
    ValueTask StopAsync();
}
