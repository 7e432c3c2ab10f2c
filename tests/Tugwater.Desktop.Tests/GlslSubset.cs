/*
 * Reads shader text in one recursive-descent pass and runs it on the CPU. The constructor cuts the
 * source into tokens and turns globals and function bodies into closures (Expr, Stmt), using
 * tokens and at as its reading position. Run makes a new Env, declares the globals from the
 * inputs, calls main and hands back the global scope, so one instance can run many times. Closures
 * get variables through Env and compute through Binary, Construct, Index, Swizzle and Builtin.
 * Names and kinds are checked as the code executes, so a fault in a branch that is not taken goes
 * unnoticed.
 */
using System.Globalization;
using System.Numerics;

namespace Tugwater.Desktop.Tests;

/// <summary>
/// Runs a vertex stage's main() on the CPU, so a test checks the shader text the game compiles rather than a
/// copy of its formulas. Enough of GLSL 3.30 for the game's own stages: float, int, uint and bool scalars, vec2
/// to vec4, mat3 and mat4 (column-major, as GLSL holds them); the usual operators, constructors, swizzles (read
/// only), indexing, a few built-in functions, functions of the shader's own, if and return. Floats are rounded
/// to 32 bits after every step, as the card computes them. Anything else is an error, never a guess.
/// </summary>
public sealed class GlslSubset
{
    /// <summary>
    /// The order counts: IsScalar takes everything up to Bool as a scalar, so a new scalar must
    /// stand before Vec2.
    /// </summary>
    public enum Kind { Float, Int, Uint, Bool, Vec2, Vec3, Vec4, Mat3, Mat4 }

    /// <summary>A value: its kind and its components (a matrix column by column).</summary>
    public sealed record Value(Kind Kind, double[] C)
    {
        public static Value Float(float f) => new(Kind.Float, [f]);
        public static Value Vec3(Vector3 v) => new(Kind.Vec3, [v.X, v.Y, v.Z]);

        /// <summary>A mat4 from a System.Numerics matrix as raylib hands an instance's transform to the card: GLSL m[c][r] is M(r+1)(c+1).</summary>
        public static Value Mat4(in Matrix4x4 m)
        {
            // Element m[row, col] goes to col * 4 + row. M14, which is m[0, 3], lands at 12, the
            // top of the last column, where GLSL's matrix * vector looks for the x translation.
            var c = new double[16];
            for (int col = 0; col < 4; col++)
                for (int row = 0; row < 4; row++) c[col * 4 + row] = m[row, col];
            return new(Kind.Mat4, c);
        }

        public float X => (float)C[0];
        /// <summary>
        /// A vec4 gives its first three components; w is dropped and nothing is divided by it.
        /// </summary>
        public Vector3 AsVector3() => Kind is Kind.Vec3 or Kind.Vec4 ? new((float)C[0], (float)C[1], (float)C[2]) : throw new InvalidOperationException($"a {Kind}, not a vector");
        public Vector4 AsVector4() => Kind == Kind.Vec4 ? new((float)C[0], (float)C[1], (float)C[2], (float)C[3]) : throw new InvalidOperationException($"a {Kind}, not a vec4");
    }

    /// <summary>
    /// Besides naming kinds, this table keeps type names from being used as variables (Name) and
    /// tells a declaration from an expression (Statement).
    /// </summary>
    static readonly Dictionary<string, Kind> Types = new()
    {
        ["float"] = Kind.Float, ["int"] = Kind.Int, ["uint"] = Kind.Uint, ["bool"] = Kind.Bool,
        ["vec2"] = Kind.Vec2, ["vec3"] = Kind.Vec3, ["vec4"] = Kind.Vec4, ["mat3"] = Kind.Mat3, ["mat4"] = Kind.Mat4,
    };

    static int Size(Kind k) => k switch { Kind.Vec2 => 2, Kind.Vec3 => 3, Kind.Vec4 => 4, Kind.Mat3 => 9, Kind.Mat4 => 16, _ => 1 };
    static bool IsScalar(Kind k) => k <= Kind.Bool;
    static bool IsVector(Kind k) => k is Kind.Vec2 or Kind.Vec3 or Kind.Vec4;
    static bool IsMatrix(Kind k) => k is Kind.Mat3 or Kind.Mat4;
    /// <summary>
    /// Answers 4 for anything but a mat3, so the kind must be known to be a matrix before this is
    /// asked.
    /// </summary>
    static int Columns(Kind k) => k == Kind.Mat3 ? 3 : 4;
    static Kind VecOf(int n) => n switch { 2 => Kind.Vec2, 3 => Kind.Vec3, 4 => Kind.Vec4, _ => throw new FormatException($"no vector of {n}") };

    /// <summary>
    /// Components are kept as doubles, which hold any float, int or uint exactly. This cast is
    /// where the 32-bit rounding takes place.
    /// </summary>
    static double F(double v) => (float)v;

    // --- the shader as read ---------------------------------------------------------------------

    readonly List<(Kind Kind, string Name, Expr? Init)> globals = [];
    /// <summary>
    /// Keyed by name, with a null Returns for void. Call looks here before it tries the built-in
    /// functions.
    /// </summary>
    readonly Dictionary<string, (Kind? Returns, List<(Kind Kind, string Name)> Parameters, List<Stmt> Body)> functions = [];

    public GlslSubset(string source)
    {
        tokens = Tokenize(source);
        // Peek gives "" past the last token and no token is empty, so "" marks the end. Qualifiers
        // are skipped: inputs, outputs, uniforms and constants are all held as plain globals.
        while (Peek != "")
        {
            while (Peek is "in" or "out" or "uniform" or "const" or "flat") Next();
            string type = Next();
            Kind? kind = type == "void" ? null : TypeOf(type);
            string name = Name();
            // A parenthesis after the name means a function; anything else is a variable, perhaps
            // with an initialiser.
            if (Peek == "(")
            {
                Next();
                var parameters = new List<(Kind, string)>();
                while (Peek != ")")
                {
                    // Just "in" is accepted before a parameter. An "out" or "inout" reaches TypeOf
                    // and fails there, as arguments are passed by value.
                    if (Peek == "in") Next();
                    if (Peek == "void") { Next(); continue; }
                    parameters.Add((TypeOf(Next()), Name()));
                    if (Peek == ",") Next();
                }
                Next();
                functions[name] = (kind, parameters, Block());
                continue;
            }
            globals.Add((kind ?? throw new FormatException($"a void variable {name}"), name, Peek == "=" ? Init() : null));
            // Further names share the type, as in "float a = 1.0, b;". An initialiser stops at the
            // comma because no comma operator is read.
            while (Peek == ",")
            {
                Next();
                globals.Add((kind.Value, Name(), Peek == "=" ? Init() : null));
            }
            Expect(";");
        }
    }

    Expr Init()
    {
        Expect("=");
        return Expression();
    }

    /// <summary>Runs main() with these inputs and uniforms; gives every global after it (the outputs, gl_Position).</summary>
    public IReadOnlyDictionary<string, Value> Run(IReadOnlyDictionary<string, Value> inputs)
    {
        var env = new Env(this);
        // Declared ahead of the shader's own globals and filled with zeros, so main can write it
        // although the source does not declare it.
        env.Declare(Kind.Vec4, "gl_Position", null);
        // Declares in source order, so an initialiser may use globals above it. A given input wins
        // over the initialiser, and a global with neither starts as zeros.
        foreach (var (kind, name, init) in globals)
        {
            if (inputs.TryGetValue(name, out var given)) env.Declare(kind, name, given);
            else env.Declare(kind, name, init?.Invoke(env));
        }
        // An input the shader does not declare is an error, so a misspelt uniform name cannot pass
        // for a zero.
        foreach (var name in inputs.Keys)
            if (!globals.Any(g => g.Name == name)) throw new ArgumentException($"the shader declares no {name}");
        env.Call("main", []);
        // The first scope holds the inputs and uniforms as well as the outputs.
        return env.Scopes[0];
    }

    // --- tokens ---------------------------------------------------------------------------------

    readonly List<string> tokens;
    int at;

    /// <summary>
    /// Looks without moving and gives "" at the end, so callers can test for a token without a
    /// bounds check; Next is the one that throws.
    /// </summary>
    string Peek => at < tokens.Count ? tokens[at] : "";
    string Next() => at < tokens.Count ? tokens[at++] : throw new FormatException("the shader ends too soon");

    void Expect(string t)
    {
        if (Next() != t) throw new FormatException($"expected {t} before token {at}: {tokens[at - 1]}");
    }

    string Name()
    {
        var t = Next();
        if (!(char.IsLetter(t[0]) || t[0] == '_') || Types.ContainsKey(t)) throw new FormatException($"expected a name, not {t}");
        return t;
    }

    static Kind TypeOf(string t) => Types.TryGetValue(t, out var k) ? k : throw new FormatException($"a type this reader does not know: {t}");

    static List<string> Tokenize(string s)
    {
        var list = new List<string>();
        // The first match is taken, so longer operators must stand before their beginnings: with
        // "<<" ahead of "<<=", the latter would split into "<<" and "=". "++" and "--" have no
        // rule in the parser, but keeping them whole makes them an error, where two single signs
        // could pass as unary ones.
        string[] operators = ["<<=", ">>=", "<=", ">=", "==", "!=", "&&", "||", "^^", "<<", ">>", "+=", "-=", "*=", "/=", "++", "--"];
        for (int i = 0; i < s.Length;)
        {
            char c = s[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            // Preprocessor lines are dropped like comments, so #version does no harm and a #define
            // is not expanded.
            if (c == '#' || s.AsSpan(i).StartsWith("//")) { while (i < s.Length && s[i] != '\n') i++; continue; }
            if (s.AsSpan(i).StartsWith("/*"))
            {
                int end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end >= 0 ? end + 2 : throw new FormatException("a comment that never ends");
                continue;
            }
            int start = i;
            if (char.IsLetter(c) || c == '_')
                while (i < s.Length && (char.IsLetterOrDigit(s[i]) || s[i] == '_')) i++;
            else if (char.IsDigit(c) || c == '.' && i + 1 < s.Length && char.IsDigit(s[i + 1]))
            {
                while (i < s.Length && (char.IsDigit(s[i]) || s[i] == '.')) i++;
                // An exponent and its sign belong to the number, so "1.5e-3" is one token and not
                // a subtraction.
                if (i < s.Length && s[i] is 'e' or 'E')
                {
                    i++;
                    if (s[i] is '+' or '-') i++;
                    while (i < s.Length && char.IsDigit(s[i])) i++;
                }
                if (i < s.Length && s[i] is 'u' or 'U' or 'f' or 'F') i++;
            }
            else i += operators.FirstOrDefault(o => s.AsSpan(i).StartsWith(o))?.Length ?? 1;
            list.Add(s[start..i]);
        }
        return list;
    }

    // --- statements -----------------------------------------------------------------------------

    delegate Value Expr(Env env);

    /// <summary>Runs; true when it returned (the value is in the env).</summary>
    delegate bool Stmt(Env env);

    /// <summary>
    /// At the end of the source Peek is "" and Statement fails in Next, so a missing brace ends in
    /// an error and not in an endless loop.
    /// </summary>
    List<Stmt> Block()
    {
        Expect("{");
        var list = new List<Stmt>();
        while (Peek != "}") list.Add(Statement());
        Next();
        return list;
    }

    /// <summary>
    /// Gives the block a scope of its own and removes it in the finally, also when a statement
    /// throws. The true of a return is passed up, which stops the enclosing blocks as well.
    /// </summary>
    static bool RunBlock(Env env, List<Stmt> block)
    {
        env.Push();
        try
        {
            foreach (var s in block)
                if (s(env)) return true;
            return false;
        }
        finally { env.Pop(); }
    }

    Stmt Statement()
    {
        if (Peek == "{")
        {
            var block = Block();
            return env => RunBlock(env, block);
        }
        if (Peek == "if")
        {
            Next();
            Expect("(");
            var condition = Expression();
            Expect(")");
            var then = Statement();
            Stmt? otherwise = null;
            if (Peek == "else")
            {
                Next();
                otherwise = Statement();
            }
            // Without an else a false condition gives false, meaning that execution goes on with
            // the next statement.
            return env => Truth(condition(env)) ? then(env) : otherwise?.Invoke(env) ?? false;
        }
        if (Peek == "return")
        {
            Next();
            Expr? value = Peek == ";" ? null : Expression();
            Expect(";");
            return env =>
            {
                // The value travels in the env while the true result unwinds the blocks; a bare
                // return leaves null there.
                env.Returned = value?.Invoke(env);
                return true;
            };
        }
        if (Peek == "const") Next();
        // A type followed by "(" is a constructor call and so an expression; followed by anything
        // else it starts a declaration.
        if (Types.TryGetValue(Peek, out var kind) && at + 1 < tokens.Count && tokens[at + 1] != "(")
        {
            Next();
            var declared = new List<(string, Expr?)>();
            do
            {
                if (Peek == ",") Next();
                declared.Add((Name(), Peek == "=" ? Init() : null));
            } while (Peek == ",");
            Expect(";");
            // Initialisers run when the statement runs, one name after the other, so "float a =
            // 1.0, b = a;" finds a already declared.
            return env =>
            {
                foreach (var (name, init) in declared) env.Declare(kind, name, init?.Invoke(env));
                return false;
            };
        }
        // The value is thrown away; what counts is the assignment or call inside the expression.
        var e = Expression();
        Expect(";");
        return env =>
        {
            e(env);
            return false;
        };
    }

    // --- expressions ----------------------------------------------------------------------------

    static readonly string[][] Levels =
    [
        ["||"], ["^^"], ["&&"], ["|"], ["^"], ["&"], ["==", "!="], ["<", ">", "<=", ">="], ["<<", ">>"], ["+", "-"], ["*", "/", "%"],
    ];

    Expr Expression() => Assignment();

    /// <summary>
    /// The left side is read twice. It is first read as an ordinary expression, since only the
    /// token after it tells whether this is an assignment; if it is, the reader goes back to the
    /// start and takes the same tokens as a place to write. The right side calls this method again,
    /// so "a = b = c" groups from the right.
    /// </summary>
    Expr Assignment()
    {
        int start = at;
        var left = Conditional();
        if (Peek is "=" or "+=" or "-=" or "*=" or "/=")
        {
            string op = Next();
            at = start;
            var target = Target();
            Expect(op);
            var right = Assignment();
            return env =>
            {
                var v = right(env);
                // "+=" becomes "+" on the current value and the new one. The right side has
                // already run by the time the target is read.
                if (op != "=") v = Binary(op[..1], target.Read(env), v);
                target.Write(env, v);
                return v;
            };
        }
        return left;
    }

    /// <summary>Something that can be written: a name, then any indexes.</summary>
    sealed class Place(string name, List<Expr> indexes)
    {
        /// <summary>
        /// In a compound assignment the indexes are evaluated once here and once more in Write.
        /// </summary>
        public Value Read(Env env)
        {
            var v = env.Get(name);
            foreach (var i in indexes) v = Index(v, i(env));
            return v;
        }

        /// <summary>
        /// Values are not changed in place. A copy of the whole variable is built with one part
        /// exchanged, and that copy is stored under the name.
        /// </summary>
        public void Write(Env env, Value value)
        {
            var root = env.Get(name);
            env.Set(name, Replaced(root, indexes.Select(i => Whole(i(env))).ToList(), 0, value));
        }

        /// <summary>
        /// Goes down the index path and rebuilds the value on the way back. For m[3][1] = x on a
        /// mat4, the column m[3] is taken out, its component 1 is exchanged, and the column goes
        /// back to places 12 to 15, so component 13 changes. At the end of the path the new value
        /// is converted to the kind of the part it replaces.
        /// </summary>
        static Value Replaced(Value v, List<int> path, int depth, Value value)
        {
            if (depth == path.Count) return Convert(value, v.Kind);
            // Index insists on an int or uint, so the number is wrapped as a Value and relabelled
            // as an Int.
            var part = Index(v, Value.Float(path[depth]) with { Kind = Kind.Int });
            var changed = Replaced(part, path, depth + 1, value);
            var c = (double[])v.C.Clone();
            int n = Size(part.Kind);
            Array.Copy(changed.C, 0, c, path[depth] * n, n);
            return v with { C = c };
        }
    }

    Place Target()
    {
        string name = Name();
        var indexes = new List<Expr>();
        while (Peek == "[")
        {
            Next();
            indexes.Add(Expression());
            Expect("]");
        }
        if (Peek == ".") throw new FormatException("writing through a swizzle is beyond this reader");
        return new Place(name, indexes);
    }

    /// <summary>
    /// Both branches are read, but just the chosen one runs. The second is read as a full
    /// assignment, so chained conditions group from the right.
    /// </summary>
    Expr Conditional()
    {
        var condition = Binary(0);
        if (Peek != "?") return condition;
        Next();
        var then = Assignment();
        Expect(":");
        var otherwise = Assignment();
        return env => Truth(condition(env)) ? then(env) : otherwise(env);
    }

    /// <summary>
    /// Reads one precedence level, 0 being the loosest, with operands from the next tighter level.
    /// The loop groups from the left: in "1 - 2 * 3 - 4" the additive level gets 1, then 2 * 3 from
    /// the level below, then 4, and gives (1 - 6) - 4 = -9.
    /// </summary>
    Expr Binary(int level)
    {
        if (level == Levels.Length) return Unary();
        var left = Binary(level + 1);
        while (Levels[level].Contains(Peek))
        {
            string op = Next();
            // A fresh variable for every turn of the loop. The closure captures variables, not
            // values, so one that used left itself would end up calling itself.
            var l = left;
            var r = Binary(level + 1);
            // && and || get their own closures so that the right side runs only when the left has
            // not settled the result. The remaining operators evaluate both sides.
            left = op switch
            {
                "&&" => env => Bool(Truth(l(env)) && Truth(r(env))),
                "||" => env => Bool(Truth(l(env)) || Truth(r(env))),
                _ => env => Binary(op, l(env), r(env)),
            };
        }
        return left;
    }

    /// <summary>
    /// Calls itself for the operand, so signs can be stacked, and reads postfixes inside it: -v.x
    /// negates the component x.
    /// </summary>
    Expr Unary()
    {
        if (Peek is "-" or "+" or "!")
        {
            string op = Next();
            var operand = Unary();
            return op switch
            {
                "-" => env => Map(operand(env), x => -x),
                "!" => env => Bool(!Truth(operand(env))),
                _ => operand,
            };
        }
        return Postfix(Primary());
    }

    /// <summary>
    /// Applies indexes and swizzles from left to right, so m[3].x takes the column first and its
    /// component after that. As in Binary, the copy in "of" keeps the closure from capturing the
    /// variable it is assigned to.
    /// </summary>
    Expr Postfix(Expr e)
    {
        while (true)
        {
            if (Peek == "[")
            {
                Next();
                var i = Expression();
                Expect("]");
                var of = e;
                e = env => Index(of(env), i(env));
            }
            else if (Peek == ".")
            {
                Next();
                string fields = Next();
                var of = e;
                e = env => Swizzle(of(env), fields);
            }
            else return e;
        }
    }

    Expr Primary()
    {
        string t = Next();
        if (t == "(")
        {
            var inner = Expression();
            Expect(")");
            return inner;
        }
        if (char.IsDigit(t[0]) || t[0] == '.') return Literal(t);
        if (t is "true" or "false") return _ => Bool(t == "true");
        // A name with a parenthesis is a constructor if it names a type, otherwise a call. The
        // function is looked up when the call runs, so it may be defined further down in the
        // source.
        if (Peek == "(")
        {
            Next();
            var args = new List<Expr>();
            while (Peek != ")")
            {
                args.Add(Assignment());
                if (Peek == ",") Next();
            }
            Next();
            if (Types.TryGetValue(t, out var kind)) return env => Construct(kind, args.Select(a => a(env)).ToList());
            return env => env.Call(t, args.Select(a => a(env)).ToList());
        }
        // The variable is looked up by name when the closure runs, in whatever scopes exist at
        // that moment.
        return env => env.Get(t);
    }

    /// <summary>
    /// A u suffix gives a uint; a point, an exponent or an f gives a float; the rest is an int. The
    /// value is built once and shared by all evaluations, which works because operations make new
    /// arrays instead of writing into old ones.
    /// </summary>
    static Expr Literal(string t)
    {
        Value v;
        if (t.EndsWith('u') || t.EndsWith('U')) v = new(Kind.Uint, [ulong.Parse(t[..^1], CultureInfo.InvariantCulture)]);
        else if (t.Contains('.') || t.Contains('e') || t.Contains('E') || t.EndsWith('f') || t.EndsWith('F'))
            v = new(Kind.Float, [F(double.Parse(t.TrimEnd('f', 'F'), CultureInfo.InvariantCulture))]);
        else v = new(Kind.Int, [long.Parse(t, CultureInfo.InvariantCulture)]);
        return _ => v;
    }

    // --- values ---------------------------------------------------------------------------------

    static Value Bool(bool b) => new(Kind.Bool, [b ? 1 : 0]);

    /// <summary>
    /// A number does not count as a condition, in keeping with GLSL, where "if (1)" is an error.
    /// </summary>
    static bool Truth(Value v) => v.Kind == Kind.Bool ? v.C[0] != 0 : throw new FormatException($"a {v.Kind} where a bool belongs");

    static int Whole(Value v) => v.Kind is Kind.Int or Kind.Uint ? (int)v.C[0] : throw new FormatException($"a {v.Kind} as an index");

    static Value Map(Value v, Func<double, double> f) => v with { C = v.C.Select(x => Round(v.Kind, f(x))).ToArray() };

    /// <summary>
    /// Brings a result back to the width of its kind. Integers keep their low 32 bits, so int
    /// 2147483647 + 1 becomes -2147483648 and uint 0 - 1 becomes 4294967295; floats are rounded by
    /// F.
    /// </summary>
    static double Round(Kind k, double x) => k switch
    {
        Kind.Int => (int)(long)x,
        Kind.Uint => (uint)(long)x,
        Kind.Bool => x,
        _ => F(x),
    };

    /// <summary>The implicit conversions GLSL 3.30 makes: int to uint, and either to float.</summary>
    static Value Convert(Value v, Kind to)
    {
        // Clones the components even when the kind is right, so a variable does not share its
        // array with the value it came from.
        if (v.Kind == to) return v with { C = (double[])v.C.Clone() };
        if (to == Kind.Float && v.Kind is Kind.Int or Kind.Uint) return new(Kind.Float, [F(v.C[0])]);
        if (to == Kind.Uint && v.Kind == Kind.Int) return new(Kind.Uint, [(uint)(long)v.C[0]]);
        // There is no implicit way from float to int, nor to or from bool; the shader must use a
        // constructor for those.
        throw new FormatException($"a {v.Kind} where a {to} belongs");
    }

    /// <summary>
    /// A vector gives one float, a matrix gives a column as a vector: index 2 of a mat4 is
    /// components 8 to 11.
    /// </summary>
    static Value Index(Value v, Value index)
    {
        int i = Whole(index);
        if (IsVector(v.Kind) && i < Size(v.Kind)) return Value.Float((float)v.C[i]);
        if (IsMatrix(v.Kind) && i < Columns(v.Kind))
        {
            int n = Columns(v.Kind);
            return new(VecOf(n), v.C[(i * n)..((i + 1) * n)]);
        }
        throw new FormatException($"index {i} of a {v.Kind}");
    }

    static Value Swizzle(Value v, string fields)
    {
        if (!IsVector(v.Kind) || fields.Length > 4) throw new FormatException($".{fields} of a {v.Kind}");
        var c = fields.Select(f =>
        {
            // A letter is tried as xyzw, then rgba, then stpq, and its position is the component.
            // The size check turns down .w of a vec3, since 3 is not below 3.
            int i = "xyzw".IndexOf(f) is >= 0 and var xyzw ? xyzw : "rgba".IndexOf(f) is >= 0 and var rgba ? rgba : "stpq".IndexOf(f);
            return i >= 0 && i < Size(v.Kind) ? v.C[i] : throw new FormatException($".{fields} of a {v.Kind}");
        }).ToArray();
        // One letter gives a float, not a vector of one; VecOf knows no such size.
        return c.Length == 1 ? Value.Float((float)c[0]) : new(VecOf(c.Length), c);
    }

    static Value Construct(Kind kind, List<Value> args)
    {
        // A scalar is made from exactly one scalar. To an integer the fraction is cut towards
        // zero, so int(-1.7) is -1; to a bool anything but zero is true.
        if (IsScalar(kind))
        {
            if (args.Count != 1 || !IsScalar(args[0].Kind)) throw new FormatException($"{kind} of {args.Count} values");
            double x = args[0].C[0];
            return new(kind, [kind switch
            {
                Kind.Float => F(x),
                Kind.Int => (int)Math.Truncate(x),
                Kind.Uint => (uint)(long)Math.Truncate(x),
                _ => x != 0 ? 1 : 0,
            }]);
        }
        int size = Size(kind);
        if (IsMatrix(kind) && args.Count == 1 && IsMatrix(args[0].Kind))
        {
            // A matrix from another: the shared upper-left corner, the rest of the identity.
            int n = Columns(kind), m = Columns(args[0].Kind);
            var c = new double[size];
            for (int col = 0; col < n; col++)
                for (int row = 0; row < n; row++)
                    c[col * n + row] = col < m && row < m ? args[0].C[col * m + row] : col == row ? 1 : 0;
            return new(kind, c);
        }
        // One scalar fills a vector, but in a matrix goes on the diagonal alone: for a mat3, i / n
        // equals i % n at 0, 4 and 8, and the other places get 0.
        if (args.Count == 1 && IsScalar(args[0].Kind))
        {
            double x = F(args[0].C[0]);
            if (IsVector(kind)) return new(kind, Enumerable.Repeat(x, size).ToArray());
            int n = Columns(kind);
            return new(kind, Enumerable.Range(0, size).Select(i => i / n == i % n ? x : 0).ToArray());
        }
        // The arguments' components are strung together and must add up exactly: vec4(vec3, float)
        // has 3 + 1 = 4 and passes, while vec3(vec4) has one too many and fails. Matrices are not
        // taken among them.
        var all = args.SelectMany(a => IsMatrix(a.Kind) ? throw new FormatException($"a {a.Kind} among {kind}'s values") : a.C.Select(F)).ToArray();
        if (all.Length != size) throw new FormatException($"{kind} of {all.Length} components");
        return new(kind, all);
    }

    static Value Binary(string op, Value a, Value b)
    {
        // Scalars of different kinds are compared as numbers. Vectors and matrices must be of the
        // same kind and give one bool for the whole, not one per component.
        if (op is "==" or "!=")
        {
            if (a.Kind != b.Kind && !(IsScalar(a.Kind) && IsScalar(b.Kind))) throw new FormatException($"{a.Kind} {op} {b.Kind}");
            return Bool(a.C.SequenceEqual(b.C) == (op == "=="));
        }
        if (op is "<" or ">" or "<=" or ">=")
        {
            if (!IsScalar(a.Kind) || !IsScalar(b.Kind)) throw new FormatException($"{a.Kind} {op} {b.Kind}");
            double x = a.C[0], y = b.C[0];
            return Bool(op switch { "<" => x < y, ">" => x > y, "<=" => x <= y, _ => x >= y });
        }
        if (op is "<<" or ">>" or "&" or "|" or "^" or "%")
        {
            if (a.Kind is not (Kind.Int or Kind.Uint) || b.Kind is not (Kind.Int or Kind.Uint)) throw new FormatException($"{a.Kind} {op} {b.Kind}");
            // Working in 64 bits lets one shift serve both kinds: a negative int keeps its sign,
            // so -8 >> 1 is -4, and a uint, being positive here, is filled with zeros.
            long x = (long)a.C[0], y = (long)b.C[0];
            long r = op switch { "<<" => x << (int)y, ">>" => x >> (int)y, "&" => x & y, "|" => x | y, "^" => x ^ y, _ => x % y };
            // A shift keeps the kind of its left side; for the other operators a uint on either
            // side makes the result a uint.
            var kind = op is "<<" or ">>" ? a.Kind : a.Kind == Kind.Uint || b.Kind == Kind.Uint ? Kind.Uint : Kind.Int;
            return new(kind, [Round(kind, r)]);
        }
        // Arithmetic: scalars meet on the wider kind; a matrix times a vector or a matrix is linear algebra.
        if (IsScalar(a.Kind) && IsScalar(b.Kind) && a.Kind != b.Kind)
        {
            var wider = a.Kind == Kind.Float || b.Kind == Kind.Float ? Kind.Float : Kind.Uint;
            (a, b) = (Convert(a, wider), Convert(b, wider));
        }
        if (op == "*" && IsMatrix(a.Kind) && (IsVector(b.Kind) || IsMatrix(b.Kind))) return Times(a, b);
        // A row vector times a matrix equals the transposed matrix times that vector, so Times
        // needs just the one form.
        if (op == "*" && IsVector(a.Kind) && IsMatrix(b.Kind)) return Times(Transposed(b), a);
        // A lone scalar is spread over the other side's components, after which both kinds agree
        // and the loop below works component by component.
        if (IsScalar(a.Kind) && !IsScalar(b.Kind)) a = new(b.Kind, Enumerable.Repeat(F(a.C[0]), b.C.Length).ToArray());
        if (IsScalar(b.Kind) && !IsScalar(a.Kind)) b = new(a.Kind, Enumerable.Repeat(F(b.C[0]), a.C.Length).ToArray());
        if (a.Kind != b.Kind || a.Kind == Kind.Bool) throw new FormatException($"{a.Kind} {op} {b.Kind}");
        var k = a.Kind;
        var result = new double[a.C.Length];
        for (int i = 0; i < result.Length; i++)
        {
            double x = a.C[i], y = b.C[i];
            // Integer division cuts towards zero, so -7 / 2 is -3, and it throws on a zero
            // divisor; float division by zero gives an infinity or NaN instead.
            result[i] = op switch
            {
                "+" => Round(k, x + y),
                "-" => Round(k, x - y),
                "*" => Round(k, x * y),
                "/" when k is Kind.Int or Kind.Uint => y == 0 ? throw new DivideByZeroException() : Math.Truncate(x / y),
                "/" => Round(k, (float)x / (float)y),
                _ => throw new FormatException($"the operator {op}"),
            };
        }
        return new(k, result);
    }

    static Value Times(Value m, Value v)
    {
        int n = Columns(m.Kind);
        if (IsVector(v.Kind))
        {
            if (Size(v.Kind) != n) throw new FormatException($"{m.Kind} * {v.Kind}");
            var r = new double[n];
            for (int row = 0; row < n; row++)
            {
                // The sum is kept as a float, so rounding happens at the additions and not once at
                // the end.
                float sum = 0;
                for (int col = 0; col < n; col++) sum += (float)m.C[col * n + row] * (float)v.C[col];
                r[row] = sum;
            }
            return new(v.Kind, r);
        }
        // A matrix product is built by columns: column col of the result is m times column col of
        // the right side. This calls the vector case above once per column.
        if (v.Kind != m.Kind) throw new FormatException($"{m.Kind} * {v.Kind}");
        var c = new double[n * n];
        for (int col = 0; col < n; col++)
            Array.Copy(Times(m, new Value(VecOf(n), v.C[(col * n)..((col + 1) * n)])).C, 0, c, col * n, n);
        return new(m.Kind, c);
    }

    static Value Transposed(Value m)
    {
        int n = Columns(m.Kind);
        var c = new double[n * n];
        for (int col = 0; col < n; col++)
            for (int row = 0; row < n; row++) c[row * n + col] = m.C[col * n + row];
        return new(m.Kind, c);
    }

    /// <summary>
    /// Chosen by name and number of arguments. clamp is min(max(x, low), high) and mix is a + (b -
    /// a) * t, both put together from the operations above so that they round in the same steps;
    /// with mix, rounding can therefore leave the result at t = 1 slightly off b.
    /// </summary>
    static Value Builtin(string name, List<Value> a)
    {
        // Turns down integers, bools and matrices. abs does not go through it and so takes
        // integers too.
        Value FloatsOnly(Value v) => v.Kind is Kind.Float || IsVector(v.Kind) ? v : throw new FormatException($"{name} of a {v.Kind}");
        Value Pair(Func<double, double, double> f) => Binary2(FloatsOnly(a[0]), FloatsOnly(a[1]), f);
        return (name, a.Count) switch
        {
            ("sin", 1) => Map(FloatsOnly(a[0]), x => MathF.Sin((float)x)),
            ("cos", 1) => Map(FloatsOnly(a[0]), x => MathF.Cos((float)x)),
            ("abs", 1) => Map(a[0], Math.Abs),
            ("floor", 1) => Map(FloatsOnly(a[0]), Math.Floor),
            ("sqrt", 1) => Map(FloatsOnly(a[0]), x => MathF.Sqrt((float)x)),
            ("max", 2) => Pair(Math.Max),
            ("min", 2) => Pair(Math.Min),
            ("clamp", 3) => Builtin("min", [Builtin("max", [a[0], a[1]]), a[2]]),
            ("mix", 3) => Binary("+", a[0], Binary("*", Binary("-", a[1], a[0]), a[2])),
            ("dot", 2) => Value.Float(FloatsOnly(a[0]).C.Zip(FloatsOnly(a[1]).C).Aggregate(0f, (s, p) => s + (float)p.First * (float)p.Second)),
            ("length", 1) => Value.Float(MathF.Sqrt(FloatsOnly(a[0]).C.Aggregate(0f, (s, x) => s + (float)x * (float)x))),
            ("transpose", 1) when IsMatrix(a[0].Kind) => Transposed(a[0]),
            _ => throw new FormatException($"the function {name} of {a.Count} values is beyond this reader"),
        };
    }

    static Value Binary2(Value a, Value b, Func<double, double, double> f)
    {
        // Spreads a float given as the second argument, as in max(v, 0.0). The reverse order, a
        // float before a vector, ends in the error below.
        if (a.Kind != b.Kind && b.Kind == Kind.Float) b = new(a.Kind, Enumerable.Repeat(b.C[0], a.C.Length).ToArray());
        if (a.Kind != b.Kind) throw new FormatException($"{a.Kind} with {b.Kind}");
        return a with { C = a.C.Zip(b.C, f).Select(F).ToArray() };
    }

    /// <summary>The variables in scope, innermost last; the first scope holds the globals.</summary>
    sealed class Env(GlslSubset shader)
    {
        public readonly List<Dictionary<string, Value>> Scopes = [new()];
        public Value? Returned;

        public void Push() => Scopes.Add([]);
        public void Pop() => Scopes.RemoveAt(Scopes.Count - 1);

        /// <summary>
        /// Without a value the variable starts as zeros; otherwise the value is converted to the
        /// declared kind. Just the innermost scope is checked for duplicates, so an inner block may
        /// reuse an outer name.
        /// </summary>
        public void Declare(Kind kind, string name, Value? value)
        {
            if (!Scopes[^1].TryAdd(name, value is null ? new Value(kind, new double[Size(kind)]) : Convert(value, kind)))
                throw new FormatException($"{name} declared twice");
        }

        /// <summary>
        /// Searches from the innermost scope outwards, so the nearest declaration of a name hides
        /// those further out.
        /// </summary>
        Dictionary<string, Value> ScopeOf(string name) =>
            Enumerable.Range(0, Scopes.Count).Select(i => Scopes[^(i + 1)]).FirstOrDefault(s => s.ContainsKey(name))
            ?? throw new FormatException($"{name} names nothing");

        public Value Get(string name) => ScopeOf(name)[name];

        /// <summary>
        /// Stores into the scope where the name was found and converts to the kind it was declared
        /// with, so an int assigned to a float variable becomes a float.
        /// </summary>
        public void Set(string name, Value value)
        {
            var scope = ScopeOf(name);
            scope[name] = Convert(value, scope[name].Kind);
        }

        public Value Call(string name, List<Value> args)
        {
            if (!shader.functions.TryGetValue(name, out var f)) return Builtin(name, args);
            if (f.Parameters.Count != args.Count) throw new FormatException($"{name} of {args.Count} values");
            // A function sees the globals and its own parameters, not its caller's variables.
            var callers = Scopes.GetRange(1, Scopes.Count - 1);
            // Leaves the globals alone in place, then opens a scope for the parameters. The body
            // gets a further scope from RunBlock. The arguments were evaluated before this call,
            // in the caller's scopes.
            Scopes.RemoveRange(1, Scopes.Count - 1);
            Push();
            try
            {
                for (int i = 0; i < args.Count; i++) Declare(f.Parameters[i].Kind, f.Parameters[i].Name, args[i]);
                // Cleared before the body runs, so that a function that ends without a return can
                // be told from one that returned a value.
                Returned = null;
                RunBlock(this, f.Body);
                var result = Returned;
                Returned = null;
                if (f.Returns is { } kind) return Convert(result ?? throw new FormatException($"{name} returned nothing"), kind);
                // A void call still has to give a Value, as Expr does not allow null; a false bool
                // stands in, and an expression statement discards it.
                return new Value(Kind.Bool, [0]);
            }
            finally
            {
                // Puts the caller's scopes back, also when the body threw. What the function wrote
                // to globals stays, since the first scope is not removed.
                Scopes.RemoveRange(1, Scopes.Count - 1);
                Scopes.AddRange(callers);
            }
        }
    }
}
