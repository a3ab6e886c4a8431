using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Primitives;
using OrchardLink.SyncServer.Storage;

namespace OrchardLink.SyncServer;

/// <summary>
/// Answers the game's form posts. Every answer the game can use is HTTP 200 with a JSON object of exactly the keys
/// and types the client reads; a refused form changes nothing and is logged once, without personal data.
/// </summary>
public sealed class SyncHandler(IProgressStore store, ConfigFile config, RefusalLog refusals, ILogger<SyncHandler> log)
{
    public async Task HandleAsync(HttpContext ctx)
    {
        var ct = ctx.RequestAborted;
        Dictionary<string, StringValues>? form;
        try
        {
            if (FormBody.ContentTypeProblem(ctx.Request.ContentType) is { } typeWhy)
            {
                refusals.Refused("request", null, typeWhy);
                await Write(ctx, Error(ErrorType.Body));
                return;
            }
            var body = await FormBody.ReadAsync(ctx.Request.Body, ServerOptions.MaxBodyBytes, ct);
            form = body == null ? null : FormBody.Parse(body, out var formWhy) is { } parsed ? parsed : throw new InvalidDataException(formWhy);
            if (form == null)
            {
                refusals.Refused("request", null, "larger than " + ServerOptions.MaxBodyBytes + " bytes");
                await Write(ctx, Error(ErrorType.Body));
                return;
            }
        }
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException or IOException && !ct.IsCancellationRequested)
        {
            refusals.Refused("request", null, e is InvalidDataException ? "not a well-formed form (" + e.Message + ")"
                : "unreadable body (" + (e is BadHttpRequestException { StatusCode: 413 } ? "larger than " + ServerOptions.MaxBodyBytes + " bytes" : e.GetType().Name) + ")");
            await Write(ctx, Error(ErrorType.Body));
            return;
        }

        var request = SyncForm.Parse(form, out var refusal);
        if (request == null)
        {
            var tag = form.TryGetValue("phoneId", out var id) && id.Count == 1 && id.ToString().Length <= SyncForm.MaxPhoneId ? DeviceKey.DeviceTag(id.ToString()) : null;
            refusals.Refused(Kind(form), tag, refusal!.Reason);
            await Write(ctx, Error(refusal.Type));
            return;
        }

        byte[] reply;
        try
        {
            reply = request switch
            {
                ConfigRequest c => ConfigReply(c),
                ProgressRequest p => await ProgressReply(p, ct),
                UploadRequest u => await UploadReply(u, ct),
                _ => throw new InvalidOperationException(),
            };
        }
        catch (Exception e) when (e is not OperationCanceledException || !ctx.RequestAborted.IsCancellationRequested)
        {
            // No answer rather than a wrong one: the game treats it as "offline" and tries again later, where an
            // error reply to its first progress request would end its restore for good.
            log.LogError("storage: {What} failed ({Error})", request.GetType().Name, e.GetType().Name + ": " + FirstLine(e.Message));
            ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        await Write(ctx, reply);
    }

    private byte[] ConfigReply(ConfigRequest r)
    {
        var c = config.Current;
        return Json(w =>
        {
            w.WriteString("state", "success");
            if (r.Ver == c.updateVer)
            {
                w.WriteNumber("type", 0);
                w.WriteNumber("CongfigVersion", c.CongfigVersion);
                return;
            }
            w.WriteNumber("type", 1);
            w.WriteNumber("CongfigVersion", c.CongfigVersion);
            w.WriteString("iosid", c.iosid);
            w.WriteNumber("updateVer", c.updateVer);
            w.WriteNumber("Submit_Cha", c.Submit_Cha);
            w.WriteNumber("InAdShow", c.InAdShow);
            w.WriteNumber("TuiRate", c.TuiRate);
            w.WriteString("TuiIcon", c.TuiIcon);
            w.WriteString("TuiAppId", c.TuiAppId);
            w.WriteNumber("IAd_Show", c.IAd_Show);
            w.WriteString("IAd_Unit", c.IAd_Unit);
            w.WriteString("FlowTuiIcon", c.FlowTuiIcon);
            w.WriteString("FlowTuiAppleId", c.FlowTuiAppleId);
        });
    }

    private async Task<byte[]> ProgressReply(ProgressRequest r, CancellationToken ct)
    {
        // Every iOS and every debug build shares its id: answered as a new device, never read or written.
        var stored = SyncForm.IsSharedId(r.Key.PhoneId) ? null : await store.AnswerProgressAsync(r.Key, r.Info, ct);
        if (stored == null)
            return Json(w => { w.WriteString("state", "success"); w.WriteNumber("type", 0); });
        var (scores, stars) = Records(stored.Levels);
        return Json(w =>
        {
            w.WriteString("state", "success");
            w.WriteNumber("type", 2);
            w.WriteNumber("Gems", stored.Gems);
            w.WriteString("score", stored.Score.ToString(CultureInfo.InvariantCulture));
            w.WriteString("LevelScoreString", scores);
            w.WriteString("LevelStarString", stars);
        });
    }

    private async Task<byte[]> UploadReply(UploadRequest r, CancellationToken ct)
    {
        if (!SyncForm.IsSharedId(r.Key.PhoneId))
        {
            var outcome = await store.MergeUploadAsync(r.Key, r.Upload, ct);
            if (!outcome.PurseTaken) refusals.PurseKept(r.Key.Tag);
        }
        return Json(w => w.WriteString("state", "success"));
    }

    /// <summary>
    /// Both records with one field per level. A level with a score but no stars yet (an upload sent between the
    /// two) is given one star: the game drops a star record that reaches less far than the score record.
    /// </summary>
    public static (string Scores, string Stars) Records(IReadOnlyList<LevelEntry> levels)
    {
        var scores = new int[SyncForm.Levels];
        var stars = new int[SyncForm.Levels];
        foreach (var l in levels)
        {
            if (l.Level < 1 || l.Level > SyncForm.Levels) continue;
            scores[l.Level - 1] = l.Score;
            stars[l.Level - 1] = l.Score > 0 ? Math.Max(1, l.Stars) : l.Stars;
        }
        return (string.Join('|', scores), string.Join('|', stars));
    }

    private static string Kind(Dictionary<string, StringValues> form) =>
        !form.TryGetValue("synctype", out var s) ? "request"
        : s == "branddata" ? "configuration request"
        : s == "updatedata" ? (form.ContainsKey("gems") ? "upload" : "progress request")
        : "request";

    private static byte[] Error(int type) => Json(w => { w.WriteString("state", "error"); w.WriteNumber("error_type", type); });

    private static byte[] Json(Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static async Task Write(HttpContext ctx, byte[] json)
    {
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.ContentLength = json.Length;
        await ctx.Response.Body.WriteAsync(json, ctx.RequestAborted);
    }

    private static string FirstLine(string s) => s.Split('\n')[0];
}

/// <summary>The promotion icons: plain file names from one folder, nothing else.</summary>
public static class Icons
{
    public static Results<PhysicalFileHttpResult, NotFound> Serve(string dir, string file, RefusalLog log)
    {
        if (!file.EndsWith(".png", StringComparison.Ordinal) || !ServerConfig.IsPlainName(file[..^4]) || file.Length <= 4)
        {
            log.IconRefused("not a plain icon name");
            return TypedResults.NotFound();
        }
        var root = Path.GetFullPath(dir);
        var path = Path.GetFullPath(Path.Combine(root, file));
        if (!path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path))
        {
            log.IconRefused("no such icon");
            return TypedResults.NotFound();
        }
        // The game keeps an icon for good under its name, so a name must never change its picture.
        return TypedResults.PhysicalFile(path, "image/png", enableRangeProcessing: false);
    }
}
