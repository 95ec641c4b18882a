using System.Text.Json.Nodes;
using Dabble.Engine.Storage;
using Dabble.game;

namespace Dabble.Tests.game;

/// <summary>A small catalogue document as the server sends it, and a clean catalogue state around it.</summary>
public static class TopicFixture
{
    // Parrot comes before its parent Birds, and Stray names a parent that does not exist.
    public const string DocumentJson = """
        {"code":200,"msg":"success","client_msg":"","data":[
         {"id":1,"name":"Animals","points":0},
         {"id":2,"name":"Verbs","id_parent":null,"points":0},
         {"id":3,"name":"Adjectives","id_parent":null,"points":0},
         {"id":4,"name":"Environment","id_parent":null,"points":0},
         {"id":5,"name":"Time period","id_parent":null,"points":0},
         {"id":6,"name":"Constraints","id_parent":null,"points":0},
         {"id":10,"name":"Dog","id_parent":1,"points":2},
         {"id":11,"name":"Cat","id_parent":1,"points":3},
         {"id":13,"name":"Parrot","id_parent":12,"points":5},
         {"id":12,"name":"Birds","id_parent":1,"points":1},
         {"id":20,"name":"Running","id_parent":2,"points":4},
         {"id":21,"name":"Jumping","id_parent":2,"points":4},
         {"id":30,"name":"Happy","id_parent":3,"points":1},
         {"id":40,"name":"Beach","id_parent":4,"points":2},
         {"id":50,"name":"Medieval","id_parent":5,"points":3},
         {"id":60,"name":"Time","id_parent":6,"points":0},
         {"id":61,"name":"1 min","id_parent":60,"points":5},
         {"id":62,"name":"10 mins","id_parent":60,"points":1},
         {"id":63,"name":"5 mins","id_parent":60,"points":3},
         {"id":64,"name":"Canvas size","id_parent":6,"points":0},
         {"id":65,"name":"400x400","id_parent":64,"points":2},
         {"id":66,"name":"1024x1024","id_parent":64,"points":4},
         {"id":67,"name":"200x800","id_parent":64,"points":2},
         {"id":68,"name":"Color palette","id_parent":6,"points":0},
         {"id":69,"name":"Sunset==#FF0000#00FF00#0000FF","id_parent":68,"points":6},
         {"id":90,"name":"Stray","id_parent":999,"points":1}
        ]}
        """;

    public static JsonNode Document() => JsonNode.Parse(DocumentJson)!;

    /// <summary>Forgets any catalogue and points the data directory at dir.</summary>
    public static void Clean(string dir)
    {
        TopicCatalogue.Forget();
        DataDirectory.Set(dir);
    }

    /// <summary>A clean catalogue with the fixture applied as if it had come from the server.</summary>
    public static void Load(string dir)
    {
        Clean(dir);
        TopicCatalogue.GetTopicsResponse(null, Document());
    }

    public static Topic Cat(int id) => TopicCatalogue.GetCatByID(id) ?? throw new InvalidOperationException($"no topic {id}");

    public static List<Topic> Cats(params int[] ids) => ids.Select(Cat).ToList();
}
