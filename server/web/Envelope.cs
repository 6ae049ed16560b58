/*
 * Turns a result code, message and optional data into a JSON HTTP reply: the static factories pick
 * code and status, and ExecuteAsync, run by the framework or called directly by middleware, writes
 * what ToJson builds.
 */
using System.Text;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Server.Web;

/// <summary>Every reply of the servers: {"code", "message", "data"}, with "data" left out when there is none.</summary>
public sealed class Envelope(int code, string message, JToken? data, int status) : IResult
{
    public int Code { get; } = code;
    public string Message { get; } = message;
    public JToken? Data { get; } = data;
    public int Status { get; } = status;

    public static Envelope Ok(JToken? data) => new(ServerCodes.Ok, "ok", data, StatusCodes.Status200OK);
    /// <summary>
    /// The status stays 200 unless one is passed, so a failure may show only in the body's code.
    /// </summary>
    public static Envelope Fail(int code, string message, int status = StatusCodes.Status200OK, JToken? data = null) =>
        new(code, message, data, status);
    public static Envelope Invalid(string message) => Fail(ServerCodes.InvalidRequest, message, StatusCodes.Status400BadRequest);
    public static Envelope Unauthorized() => Fail(ServerCodes.Unauthorized, "unauthorized", StatusCodes.Status401Unauthorized);

    public string ToJson()
    {
        var body = new JObject { ["code"] = Code, ["message"] = Message };
        // Only a C# null drops the member; a JSON null token is still written, as "data":null.
        if (Data != null) body["data"] = Data;
        return body.ToString(Formatting.None);
    }

    public Task ExecuteAsync(HttpContext httpContext)
    {
        var response = httpContext.Response;
        response.StatusCode = Status;
        response.ContentType = "application/json; charset=utf-8";
        byte[] bytes = Encoding.UTF8.GetBytes(ToJson());
        // Counts UTF-8 bytes, not characters: an "é" in the message adds two.
        response.ContentLength = bytes.Length;
        return response.Body.WriteAsync(bytes).AsTask();
    }
}
