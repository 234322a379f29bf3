namespace Velmar.Services.Ads;

/// <summary>One report of a show.</summary>
public enum AdStepKind { PlayStart, RevenuePaid, Reward, PlayEnd, Click, Close, PlayFail }

/// <summary>One report of a show: a close carries the network's rewarded flag, a failure its code and message.</summary>
public sealed record AdStep(AdStepKind Kind, bool Rewarded = false, string Code = "", string Message = "")
{
    public static AdStep PlayStart { get; } = new(AdStepKind.PlayStart);
    public static AdStep RevenuePaid { get; } = new(AdStepKind.RevenuePaid);
    public static AdStep Reward { get; } = new(AdStepKind.Reward);
    public static AdStep PlayEnd { get; } = new(AdStepKind.PlayEnd);
    public static AdStep Click { get; } = new(AdStepKind.Click);
    public static AdStep Close(bool rewarded) => new(AdStepKind.Close, Rewarded: rewarded);
    public static AdStep PlayFail(string code, string message) => new(AdStepKind.PlayFail, Code: code, Message: message);

    public override string ToString() => Kind switch
    {
        AdStepKind.Close => $"Close({Rewarded})",
        AdStepKind.PlayFail => $"PlayFail({Code}, {Message})",
        _ => Kind.ToString(),
    };
}

/// <summary>
/// What every show of a placement reports, in order, without a person watching: the steps and the impression they
/// carry (<see cref="Info"/>: null means the network's own, <see cref="NoInfo"/> that the steps carry none).
/// </summary>
public sealed record AdShowScript(IReadOnlyList<AdStep> Steps)
{
    public AdImpressionInfo? Info { get; init; }
    public bool NoInfo { get; init; }

    public AdShowScript(params AdStep[] steps) : this((IReadOnlyList<AdStep>)steps) { }

    /// <summary>A video watched to its end: start, revenue, reward, end, close with the rewarded flag.</summary>
    public static AdShowScript Watched { get; } = new(AdStep.PlayStart, AdStep.RevenuePaid, AdStep.Reward, AdStep.PlayEnd, AdStep.Close(true));

    public override string ToString() => string.Join(", ", Steps);
}

/// <summary>How a load of a placement ends.</summary>
public sealed record AdLoadResult(bool Succeeds, string Code = "", string Message = "")
{
    public static AdLoadResult Success { get; } = new(true);
    public static AdLoadResult Fail(string code, string message) => new(false, code, message);
}
