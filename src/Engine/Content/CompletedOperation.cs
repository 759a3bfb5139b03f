/*
 * Wraps an outcome known in advance: a non-empty error text makes it a failure, otherwise it
 * succeeds with the given result.
 */
namespace Engine.Content;

/// <summary>An operation that is complete when created; it holds no reference.</summary>
internal sealed class CompletedOperation : ContentOperation
{
    private readonly object? _result;
    private readonly string _error;

    public CompletedOperation(ContentSystem system, object? result, string error) : base(system, "completed")
    {
        _result = result;
        _error = error;
        // Must come last, because it runs Complete at once, which reads both fields.
        Finish();
    }

    protected override void Complete(Exception? prepareError)
    {
        if (string.IsNullOrEmpty(_error)) Succeed(_result);
        else Fail(new ContentException(_error));
    }
}
