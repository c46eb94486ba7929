namespace Lunora.Api.Storage;

/// <summary>What a statement did: the rows it changed and the first value it returned (of RETURNING id, say), or null.</summary>
internal readonly record struct StatementResult(int Changes, object? First);
