namespace Grimscope.Services;

/// <summary>What kind of failure an operation met; the HTTP layer maps each kind to one status.</summary>
public enum ServiceErrorKind
{
    Invalid,
    Unauthorized,
    NotFound,
    Conflict,

    /// <summary>A service the answer needs is away for now (503 on the wire); nothing was lost.</summary>
    Unavailable,
}

/// <summary>
/// A refused operation: <see cref="Code"/> is the stable machine-readable code sent on the wire
/// (for example "display_name_taken"), <see cref="Message"/> a sentence for people.
/// </summary>
public sealed record ServiceError(ServiceErrorKind Kind, string Code, string Message)
{
    public static ServiceError Invalid(string code, string message) => new(ServiceErrorKind.Invalid, code, message);

    public static ServiceError Unauthorized(string message) => new(ServiceErrorKind.Unauthorized, "unauthorized", message);

    public static ServiceError NotFound(string code, string message) => new(ServiceErrorKind.NotFound, code, message);

    public static ServiceError Conflict(string code, string message) => new(ServiceErrorKind.Conflict, code, message);

    public static ServiceError Unavailable(string code, string message) => new(ServiceErrorKind.Unavailable, code, message);
}
