using System.Diagnostics.CodeAnalysis;

namespace Grimscope.Services;

/// <summary>Either a value or a <see cref="ServiceError"/>; expected refusals are results, not exceptions.</summary>
public readonly struct ServiceResult<T>
{
    private ServiceResult(T? value, ServiceError? error)
    {
        Value = value;
        Error = error;
    }

    public T? Value { get; }

    public ServiceError? Error { get; }

    [MemberNotNullWhen(true, nameof(Value))]
    [MemberNotNullWhen(false, nameof(Error))]
    public bool IsSuccess => Error is null;

    public static ServiceResult<T> Success(T value) => new(value, null);

    public static ServiceResult<T> Failure(ServiceError error) => new(default, error);

    public static implicit operator ServiceResult<T>(ServiceError error) => Failure(error);

    public override string ToString() => IsSuccess ? $"Success({Value})" : $"Failure({Error.Code}: {Error.Message})";
}

/// <summary>The value of an operation that has nothing to return.</summary>
public readonly record struct Done
{
    public static Done Value => default;
}
