using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http;

namespace Tessera.Server;

/// <summary>
/// The HTTP account service: GET with the JSON packet in the query parameter "packet". A packet that cannot be
/// read gets 400 with <c>result</c> false; a database that stays busy or cannot be reached gets the bare body
/// "lock", which the client answers by asking again. Any other failure gets 500 with <c>result</c> false; the log
/// (<see cref="FailureLog"/>) has the rest, the client nothing of it.
/// </summary>
internal static class AccountEndpoints
{
    public const string LockBody = "lock";

    public static async Task UserNameCheck(HttpContext context, AccountService accounts, FailureLog failures) =>
        await Handle(context, failures, "The name check", WireJson.Default.UserNameCheckRequest,
            (p, ct) => accounts.CheckNameAsync(p.Name!, ct), WireJson.Default.UserNameCheckResponse);

    public static async Task Join(HttpContext context, AccountService accounts, FailureLog failures) =>
        await Handle(context, failures, "Joining", WireJson.Default.GameJoinRequest,
            (p, ct) => accounts.JoinAsync(p.Name!, p.ProfileImageId, context.Connection.RemoteIpAddress, ct), WireJson.Default.GameJoinResponse);

    public static async Task Login(HttpContext context, AccountService accounts, FailureLog failures) =>
        await Handle(context, failures, "The login", WireJson.Default.GameLoginRequest,
            (p, ct) => accounts.LoginAsync(p.Name!, p.Uuid!, ct),
            WireJson.Default.GameJoinResponse);

    private static async Task Handle<TRequest, TResponse>(
        HttpContext context,
        FailureLog failures,
        string what,
        JsonTypeInfo<TRequest> requestType,
        Func<TRequest, CancellationToken, Task<TResponse>> handle,
        JsonTypeInfo<TResponse> responseType)
        where TRequest : class
    {
        var packet = Read(context, requestType);
        if (packet is null)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await Write(context, new UserNameCheckResponse { Result = false, Message = "BAD_PACKET" }, WireJson.Default.UserNameCheckResponse);
            return;
        }
        TResponse answer;
        try
        {
            answer = await handle(packet, context.RequestAborted);
        }
        catch (StoreBusyException e)
        {
            failures.Report(what, e);
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync(LockBody, context.RequestAborted);
            return;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            failures.Report(what, e);
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            await Write(context, new UserNameCheckResponse { Result = false, Message = "SERVER_ERROR" }, WireJson.Default.UserNameCheckResponse);
            return;
        }
        await Write(context, answer, responseType);
    }

    /// <summary>The packet, or null when it is missing, not JSON, or lacks a field (a null string counts as missing).</summary>
    private static TRequest? Read<TRequest>(HttpContext context, JsonTypeInfo<TRequest> type) where TRequest : class
    {
        var values = context.Request.Query["packet"];
        if (values.Count != 1 || string.IsNullOrEmpty(values[0]))
            return null;
        try
        {
            var packet = JsonSerializer.Deserialize(values[0]!, type);
            return packet switch
            {
                UserNameCheckRequest { Name: null } or GameJoinRequest { Name: null } or GameLoginRequest { Name: null } => null,
                GameLoginRequest { Uuid: null } => null,
                _ => packet,
            };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static Task Write<T>(HttpContext context, T value, JsonTypeInfo<T> type)
    {
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.Body.WriteAsync(JsonSerializer.SerializeToUtf8Bytes(value, type), context.RequestAborted).AsTask();
    }
}
