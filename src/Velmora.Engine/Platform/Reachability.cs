namespace Velmora.Engine.Platform;

/// <summary>Whether the game's online service answers, known without ever blocking a frame.</summary>
public interface IReachability
{
    /// <summary>The last known answer for this service address; asks again in the background when that answer is old.</summary>
    bool IsReachable(string? serviceAddress);

    /// <summary>Whether this address has had its first answer (until then it counts as not reachable); asks when it has not.
    /// After <see cref="AskAgain"/>, whether the answer asked for then has come.</summary>
    bool HasAnswer(string? serviceAddress);

    /// <summary>Asks this address again now, however fresh its last answer: <see cref="HasAnswer"/> is false until an answer
    /// from a probe made from now on has come (the last one stays in force meanwhile).</summary>
    void AskAgain(string? serviceAddress);

    /// <summary>Whether the last answer found a program that is not the service holding this address.</summary>
    bool IsHeldByOtherProgram(string? serviceAddress);
}

/// <summary>What a probe of a service address found.</summary>
public enum ProbeAnswer
{
    /// <summary>Nothing answers there.</summary>
    Silent,

    /// <summary>The service answers.</summary>
    Service,

    /// <summary>A program that is not the service holds the address.</summary>
    OtherProgram,
}

/// <summary>A reachability answer set by a test; counts how often it was asked.</summary>
public sealed class ScriptedReachability : IReachability
{
    public bool Answer { get; set; }

    /// <summary>False while the first answer is still on its way.</summary>
    public bool Answered { get; set; } = true;

    /// <summary>What <see cref="IsHeldByOtherProgram"/> answers.</summary>
    public bool HeldByOtherProgram { get; set; }

    public int Asked { get; private set; }

    /// <summary>How often the answer was asked for again.</summary>
    public int AskedAgain { get; private set; }

    public string? LastAddress { get; private set; }

    public bool HasAnswer(string? serviceAddress) => Answered;

    /// <summary>When true, asking again leaves the answer pending (<see cref="Answered"/> false) until the test gives it.</summary>
    public bool AskAgainWaits { get; set; }

    public void AskAgain(string? serviceAddress)
    {
        AskedAgain++;
        if (AskAgainWaits) Answered = false;
    }

    public bool IsHeldByOtherProgram(string? serviceAddress) => Answered && HeldByOtherProgram;

    public bool IsReachable(string? serviceAddress)
    {
        Asked++;
        LastAddress = serviceAddress;
        return Answered && Answer;
    }
}
