namespace Dabble.game;

/// <summary>One entry of the topic catalogue: a word, phrase or constraint, worth some points.</summary>
public sealed class Category
{
    public string name;
    public int id;
    public int? id_parent;
    public int points;
    public List<Category> children = new();
    public Category? parent;
    public Category? parent_top_most;
    public int num_parents;
    public bool is_noun, is_location, is_verb, is_adjective, is_time_period, is_constraint;

    public Category(string name, int id, int? id_parent, int points)
    {
        this.name = name;
        this.id = id;
        this.id_parent = id_parent;
        this.points = points;
    }

    public override string ToString() => name;
}
