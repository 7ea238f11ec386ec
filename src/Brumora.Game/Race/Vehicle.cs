namespace Brumora.Game.Race;

/// <summary>The constants of one player bike.</summary>
/// <param name="ObjectName">Its object's name on the selection screen, and the race's template field.</param>
/// <param name="MoveSpeed">Forward step per frame at the start of a race.</param>
/// <param name="AccelerationSpeed">Sideways step per frame for one unit of tilt.</param>
/// <param name="Health">Health points at the start of a race.</param>
/// <param name="CoinPoints">Points for one coin.</param>
/// <param name="ShownName">Its name on the selection screen.</param>
/// <param name="Price">Top score that unlocks it.</param>
public sealed record Vehicle(string ObjectName, float MoveSpeed, float AccelerationSpeed, int Health, int CoinPoints, string ShownName, int Price);
