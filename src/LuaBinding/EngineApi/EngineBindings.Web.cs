/*
 * Binds the engine's web request for scripts. The path runs from WebRequest.Get or Post, through
 * SendWebRequest, which returns an operation to wait on, to downloadHandler, where the received
 * content is read. WebForm is filled beforehand and passed to Post.
 */
using Engine;
using LuaBinding.Binding;

namespace LuaBinding.EngineApi;

/// <summary>
/// The engine's web request as scripts see it: GET, form POST, and the received bytes, text or image. A script
/// waits for it with <c>Yield(request:SendWebRequest())</c> or the operation's <c>completed</c> field.
/// </summary>
public static partial class EngineBindings
{
    /// <summary>
    /// No constructor is bound for WebRequest, so a script obtains one from Get or Post, called
    /// with a dot. Each optional trailing argument of AddBinaryData is its own overload, with two,
    /// three or four arguments after the form, so leaving out the file name or MIME type picks the
    /// shorter engine call. WebRequestAsyncOperation names AsyncOperation as its base, so in Table
    /// this group must stay behind the one that binds it.
    /// </summary>
    private static LuaClassBinding[] WebClasses() =>
    [
        new LuaClass<WebForm>("WebForm")
            .Constructor(() => new WebForm())
            .Method("AddField", (WebForm f, string name, string value) => f.AddField(name, value))
            .Method("AddBinaryData", (WebForm f, string name, byte[] contents) => f.AddBinaryData(name, contents))
            .Method("AddBinaryData", (WebForm f, string name, byte[] contents, string fileName) => f.AddBinaryData(name, contents, fileName))
            .Method("AddBinaryData", (WebForm f, string name, byte[] contents, string fileName, string mimeType) => f.AddBinaryData(name, contents, fileName, mimeType)),

        new LuaClass<DownloadHandler>("DownloadHandler")
            .ReadOnly("data", (DownloadHandler d) => d.data)
            .ReadOnly("text", (DownloadHandler d) => d.text)
            .ReadOnly("texture", (DownloadHandler d) => d.texture),

        new LuaClass<WebRequest>("WebRequest")
            .Function("Get", (string url) => WebRequest.Get(url))
            .Function("Post", (string url, WebForm form) => WebRequest.Post(url, form))
            .ReadOnly("url", (WebRequest r) => r.url)
            .ReadOnly("method", (WebRequest r) => r.method)
            .Property("timeout", (WebRequest r) => r.timeout, (r, v) => r.timeout = v)
            .ReadOnly("isDone", (WebRequest r) => r.isDone)
            .ReadOnly("error", (WebRequest r) => r.error)
            .ReadOnly("responseCode", (WebRequest r) => r.responseCode)
            .ReadOnly("downloadHandler", (WebRequest r) => r.downloadHandler)
            .Method("SendWebRequest", (WebRequest r) => r.SendWebRequest())
            .Method("Abort", (WebRequest r) => r.Abort())
            .Method("Dispose", (WebRequest r) => r.Dispose()),

        new LuaClass<WebRequestAsyncOperation>("WebRequestAsyncOperation").Base<AsyncOperation>()
            .ReadOnly("webRequest", (WebRequestAsyncOperation o) => o.webRequest),
    ];
}
