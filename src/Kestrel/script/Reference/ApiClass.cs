namespace Kestrel;

/// <summary>
/// One published class table as scripts see it: where it is, the published class it inherits from, and the members
/// it adds to that base (its objects and its class table also reach the base's).
/// </summary>
public sealed record ApiClass(
    string Path,
    Type Type,
    ApiClassKind Kind,
    string? Base,
    IReadOnlyList<ApiFunction> Functions,
    IReadOnlyList<ApiVariable> Variables,
    IReadOnlyList<ApiConstant> Constants,
    string? CallbackSignature);
