/*
 * Turns a fitted mesh file, with an optional calculation result, into role text on standard
 * output. Create defines the options and an action that checks both files through TryRead, then
 * hands their texts to Compute, which starts a small headless scene and asks the model manager for
 * the role. The action returns 0 after printing the role and 1 for the failures it handles, which
 * it reports on standard error.
 */
using System.CommandLine;
using Vexel.Engine.Json;
using Vexel.Engine.Logging;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;
using Vexel.Model;
using Vexel.Model.Records;
using Vexel.Scene;

namespace Vexel.App.Commands;

/// <summary>`vexel compute`: the role text of a fitted head mesh, computed headless by the view's own code.</summary>
internal static class ComputeCommand
{
    public static Command Create()
    {
        // Required makes the parser reject a call without a mesh, so the action can treat the
        // value as present.
        var mesh = new Option<FileInfo>("--mesh") { Description = "The fitted head mesh (mesh JSON).", Required = true };
        var result = new Option<FileInfo?>("--result") { Description = "The service's calculation result text." };
        var gender = new Option<int>("--gender") { Description = "1 male, 0 female, -1 none.", DefaultValueFactory = _ => 0 };
        var height = new Option<float>("--height") { Description = "The customer's height, carried into the role." };
        var weight = new Option<float>("--weight") { Description = "The customer's weight, carried into the role." };
        var cmd = new Command("compute", "Print the role text for a fitted head mesh.") { mesh, result, gender, height, weight };
        cmd.SetAction(parse =>
        {
            var meshFile = parse.GetValue(mesh)!;
            var resultFile = parse.GetValue(result);
            // The parsed record is thrown away and only the text goes on to Compute. Parsing here
            // first reports a malformed file before any scene is built.
            if (!TryRead(meshFile, out var meshText, text => JsonRecord.FromJson<MeshJson>(text))) return 1;
            // Stays null when no result file is given, and Compute accepts that.
            string? resultText = null;
            // Read as the computation reads it, so a broken result file is named as such.
            if (resultFile != null && !TryRead(resultFile, out resultText, text => ModelDataManager.GetResultDataJson(text))) return 1;
            try
            {
                var role = Compute(meshText, resultText, parse.GetValue(gender), parse.GetValue(height), parse.GetValue(weight));
                if (role == null)
                {
                    Console.Error.WriteLine("vexel compute: the template could not be loaded.");
                    return 1;
                }
                Console.Out.WriteLine(role);
                return 0;
            }
            catch (Exception e) when (e is JsonRecordException or InvalidDataException)
            {
                // Both inputs are computed together, so the file to blame is picked from the
                // message: one containing "calculation" points to the result file, any other to
                // the mesh. Rewording those exceptions can change which file is named.
                Console.Error.WriteLine($"vexel compute: {(e.Message.Contains("calculation") ? resultFile?.FullName : meshFile.FullName)}: {e.Message}");
                return 1;
            }
        });
        return cmd;
    }

    /// <summary>
    /// Success means the file was read and validate did not throw; what validate returns is
    /// ignored. On false the message has already been printed, so callers just return their exit
    /// code and must not use text.
    /// </summary>
    private static bool TryRead(FileInfo file, out string text, Func<string, object?> validate)
    {
        text = "";
        if (!file.Exists)
        {
            Console.Error.WriteLine($"vexel compute: {file.FullName}: no such file.");
            return false;
        }
        try
        {
            text = File.ReadAllText(file.FullName);
            validate(text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonRecordException)
        {
            Console.Error.WriteLine($"vexel compute: {file.FullName}: {(e is JsonRecordException ? "not valid JSON: " : "")}{e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Builds just what the computation reads (the stage and the model manager with its template) headless, waits for
    /// the template and computes the role; the panels and cameras of the full scene play no part in it.
    /// </summary>
    internal static string? Compute(string meshText, string? resultText, int gender, float height, float weight)
    {
        Log.SetSinks(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        var player = new Player(new ManualClock());
        SceneLayers.Register();
        TemplateModel.Register();
        new SceneObject("Stage");
        var holder = new SceneObject("ModelDataManager");
        // The holder stays inactive until mModelTemplate is assigned, so the manager never becomes
        // active without its template.
        holder.SetActive(false);
        holder.AddComponent<ModelDataManager>().mModelTemplate = TemplateModel.LoadPrefab();
        holder.SetActive(true);
        // Steps frames until the manager reports its template, ten at most. The pattern also
        // covers an Instance that is still null, so the loop keeps stepping in both cases.
        for (int i = 0; i < 10 && ModelDataManager.Instance is not { HasTemplate: true }; i++) player.Step();
        // A missing manager gives null here instead of an exception, and the command reports null
        // as a template that could not be loaded.
        return ModelDataManager.Instance?.CalculateLowPolyFaceJson(meshText, gender, height, weight, resultText);
    }
}
