namespace Engine;

/// <summary>The operation of a sent <see cref="WebRequest"/>: a routine that yields it resumes once the request is done.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request)
    {
        webRequest = request;
    }

    public WebRequest webRequest { get; }

    protected override void OnFrame()
    {
        if (webRequest.TakeArrivedOutcome()) Finish();
    }

    internal void Finish() => Complete();
}
