/*
 * Covers the main camera's rig and the input that turns it. SetDistancia picks a named kind, which
 * sets the three rings, the recentring and the field of view. The sensitivity slider and the touch
 * field feed the rig's axes, and their effect shows after a frame has been stepped. The reversing
 * test at the end drives a truck and measures where the camera stands relative to it.
 */
using System.Numerics;
using Caravana.Game.Avatar;
using Caravana.Platform.Cameras;
using Caravana.Platform.Core;
using Caravana.Platform.Input;
using Caravana.Platform.Storage;
using Caravana.Platform.Ui;

namespace Caravana.Game.Tests.Avatar;

/// <summary>
/// Checks the camera in a loaded scene: the table of kinds, the heading across a change of kind,
/// the framing of the avatar, the saved sensitivity and the touch field.
/// </summary>
public class CameraTests
{
    /// <summary>
    /// The six numbers in a row alternate height and radius from the top ring down, the same order
    /// in which Medidas reads the rig. Changing one order without the other breaks the comparison.
    /// </summary>
    public static TheoryData<string, bool, float[]> Aneis => new()
    {
        // kind, recentre, top h/r, middle h/r, bottom h/r
        { "Personagem", false, new float[] { 3, 5, 2, 4, 1, 3 } },
        { "Veiculo", true, new float[] { 5, 8, 3, 7, 3, 6 } },
        { "Reboque", true, new float[] { 9, 23, 4, 20, 4, 18 } },
        { "ReboqueBarraca", true, new float[] { 6, 12, 5, 11, 4, 9 } },
        { "Atracao", false, new float[] { 8, 18, 4, 17, 2, 16 } },
        { "Barraca", false, new float[] { 6, 6, 4, 6, 2, 9 } },
        { "Base", false, new float[] { 20, 55, 15, 45, 10, 40 } },
    };

    /// <summary>
    /// Flattens the rings to height, radius, height, radius and so on, so that a whole rig compares
    /// as one array.
    /// </summary>
    private static float[] Medidas(FreeLookCamera rig) =>
        rig.Orbits.SelectMany(o => new[] { o.height, o.radius }).ToArray();

    [Theory]
    [MemberData(nameof(Aneis))]
    public void Each_kind_sets_its_three_rings_and_recentring(string tipo, bool recentrar, float[] medidas)
    {
        var j = JogoTeste.Carregado();
        var camera = j.W.CameraPrincipal;
        var rig = camera.freelook_camera!;
        // Start from a different kind so every value has to change.
        camera.SetDistancia(tipo == "Base" ? "Reboque" : "Base");

        camera.SetDistancia(tipo);

        Assert.Equal(recentrar, rig.RecenterToTargetHeading);
        Assert.Equal(medidas, Medidas(rig));
    }

    /// <summary>
    /// The names differ from real kinds by a capital or an accent, or are empty. The lookup matches
    /// the exact text, so none of them may select a kind.
    /// </summary>
    [Theory]
    [InlineData("personagem")]
    [InlineData("Veículo")]
    [InlineData("")]
    [InlineData("Atração")]
    public void A_kind_outside_the_table_leaves_the_rings_as_they_were(string tipo)
    {
        var j = JogoTeste.Carregado();
        var camera = j.W.CameraPrincipal;
        var rig = camera.freelook_camera!;
        camera.SetDistancia("Barraca");
        var antes = Medidas(rig);

        camera.SetDistancia(tipo);

        Assert.Equal(antes, Medidas(rig));
        Assert.False(rig.RecenterToTargetHeading);
        // The stored kind stays too, so the name and the rings still agree after a refused change.
        Assert.Equal("Barraca", camera.tipo_distancia);
    }

    [Fact]
    public void Switching_between_free_and_recentring_kinds_keeps_the_camera_where_it_is()
    {
        var j = JogoTeste.Carregado();
        var camera = j.W.CameraPrincipal;
        var rig = camera.freelook_camera!;
        var alvo = j.W.CreateObject("Alvo");
        // A target turned by 90 degrees makes world and relative headings differ. At 0 a missing
        // conversion would go unnoticed.
        alvo.transform.eulerAngles = new Vector3(0, 90, 0);
        camera.SetSetCamera(alvo.transform);
        camera.SetDistancia("Personagem");
        rig.XAxis.Value = 200f;

        camera.SetDistancia("Veiculo");
        // Free kinds hold the heading in world degrees, recentring kinds hold it relative to the
        // target: 200 - 90 = 110. Going between two recentring kinds leaves 110 alone, and
        // returning to a free one adds the 90 back to give 200.
        Assert.Equal(110f, rig.XAxis.Value, 3);
        camera.SetDistancia("Reboque");
        Assert.Equal(110f, rig.XAxis.Value, 3);
        camera.SetDistancia("Base");
        Assert.Equal(200f, rig.XAxis.Value, 3);
    }

    [Fact]
    public void The_avatar_spawns_with_the_rig_following_its_first_child_on_the_walking_rings()
    {
        var j = JogoTeste.Carregado();
        var rig = j.W.CameraPrincipal.freelook_camera!;
        Assert.Same(j.Avatar.transform.GetChild(0), rig.Follow);
        Assert.Same(j.Avatar.transform.GetChild(0), rig.LookAt);
        Assert.Equal("Personagem", j.W.CameraPrincipal.tipo_distancia);
        Assert.Same(rig.transform, j.Avatar.camera_principal);
        // It starts behind the avatar, so forward on the keys is the way the avatar faces.
        float d = MathF.Abs(rig.transform.eulerAngles.Y - j.Avatar.transform.eulerAngles.Y) % 360f;
        // The shorter way round the circle is taken: headings of 359 and 1 differ by 358, which
        // counts as 2 degrees.
        Assert.InRange(MathF.Min(d, 360f - d), 0f, 5f);
    }

    /// <summary>Height on screen of a world point seen by the main camera, −1 at the bottom edge and 1 at the top.</summary>
    private static float AlturaNaTela(Transform camera, float campoVisao, Vector3 ponto)
    {
        // Undoing the camera's position and rotation gives the point in camera space, with Z as
        // the depth ahead and Y as the height above the line of sight.
        var local = Vector3.Transform(ponto - camera.position, Quaternion.Inverse(camera.rotation));
        // Divides by half the height of the view at that depth. With a field of 60 degrees and a
        // point 10 m ahead, that half is about 5.77 m, so a point 5.77 m up lands on 1. The point
        // must lie in front of the camera, since a negative depth would flip the sign.
        return local.Y / (local.Z * MathF.Tan(campoVisao * MathUtil.Deg2Rad / 2f));
    }

    [Fact]
    public void Walking_the_avatar_fills_about_a_fifth_of_the_picture_with_the_way_ahead_in_view_and_driving_keeps_its_own_view()
    {
        using var j = JogoTeste.CarregadoNaUnidade();
        j.Segundos(1f);
        var rig = j.W.CameraPrincipal.freelook_camera!;
        var cam = rig.gameObject.GetComponent<Caravana.Platform.Rendering.Camera>()!;
        // A newly made Camera supplies the default field of view, so the test does not repeat its
        // number.
        float padrao = new Caravana.Platform.Rendering.Camera().fieldOfView;
        var pes = j.Avatar.transform.position;
        float pe = AlturaNaTela(rig.transform, cam.fieldOfView, pes);
        float chapeu = AlturaNaTela(rig.transform, cam.fieldOfView, pes + new Vector3(0, 2f, 0));
        // The picture spans 2 units, from -1 to 1, so the difference is halved to get a share:
        // feet at -0.3 and hat at 0.1 give 0.2.
        float fracao = (chapeu - pe) / 2f;
        Assert.InRange(fracao, 0.15f, 0.26f);
        Assert.True(chapeu < 0.2f, $"the head sits at {chapeu:F2}: the avatar covers the middle of the picture");

        // The ground 30 m ahead of the avatar, along the camera's heading, is in the picture.
        var frente = Vector3.Normalize(new Vector3(rig.transform.forward.X, 0, rig.transform.forward.Z));
        Assert.InRange(AlturaNaTela(rig.transform, cam.fieldOfView, pes + frente * 30f), -1f, 1f);

        j.W.CameraPrincipal.SetDistancia("Veiculo");
        Assert.Equal(padrao, cam.fieldOfView);
        j.W.CameraPrincipal.SetDistancia("Personagem");
        // Walking uses a wider field than the default, and driving has to put the default back.
        Assert.True(cam.fieldOfView > padrao);
    }

    [Fact]
    public void Sensitivity_starts_at_two_and_a_saved_value_is_used_at_the_next_start()
    {
        // A fresh directory per run keeps a value saved by another run from passing as the
        // default.
        var arquivo = Path.Combine(Path.GetTempPath(), "caravana-sens-" + Guid.NewGuid().ToString("N"), "prefs.db");
        try
        {
            // The first store is disposed before the second opens the same path, so the value read
            // later must have come from the file.
            using (var store = new SqlitePreferenceStore(arquivo))
            {
                var j = JogoTeste.Carregado(prefs: store);
                var camera = j.W.CameraPrincipal;
                // The default of 2 comes from the game and not from storage, since no key exists
                // yet.
                Assert.False(store.HasKey("Sensibilidade"));
                Assert.Equal(2f, camera.slider_sensibilidade!.value);

                // Moving the slider acts at once; only saving makes it last.
                camera.slider_sensibilidade.value = 0.5f;
                // The slider's value reaches the axis during a frame, so one has to pass before
                // the check.
                j.W.StepFrames(1);
                Assert.Equal(0.5f, camera.freelook_camera!.YAxis.MaxSpeed);
                camera.DefinirSensibilidade();
                Assert.Equal("Salvo com sucesso!", j.Cena.Alertas.TextoAlerta!.text);
            }
            using (var store = new SqlitePreferenceStore(arquivo))
            {
                Assert.Equal(0.5f, store.GetFloat("Sensibilidade"));
                var j = JogoTeste.Carregado(prefs: store);
                Assert.Equal(0.5f, j.W.CameraPrincipal.slider_sensibilidade!.value);
                j.W.StepFrames(1);
                Assert.Equal(0.5f, j.W.CameraPrincipal.freelook_camera!.YAxis.MaxSpeed);
            }
        }
        finally
        {
            // Pooled connections can keep the database file open after the store is disposed,
            // which blocks its deletion on Windows. A directory that still cannot be deleted is
            // left behind rather than failing the test.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(Path.GetDirectoryName(arquivo)!, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_touch_field_feeds_the_rig_only_while_pressed()
    {
        var j = JogoTeste.Carregado();
        var campo = j.W.FixedTouchField;
        var eventos = campo.GetComponent<PointerEvents>()!;
        var rig = j.W.CameraPrincipal.freelook_camera!;

        // Mouse moving without a press: nothing.
        j.W.Input.mousePosition = new Vector2(600, 300);
        // This frame gives the field a first mouse position, so the next one holds a real move of
        // 80 by 30 that must be ignored without a press.
        j.W.StepFrames(1);
        j.W.Input.mousePosition = new Vector2(680, 330);
        j.W.StepFrames(1);
        Assert.Equal(Vector2.Zero, campo.TouchDist);
        Assert.Equal(0f, rig.XAxis.InputValue);
        float rumo = rig.XAxis.Value;

        eventos.PointerDown(new Vector2(680, 330));
        Assert.True(campo.Pressed);
        j.W.Input.mousePosition = new Vector2(700, 322);
        j.W.StepFrames(1);
        // The distance is measured from the pointer-down position: 700 - 680 = 20 and 322 - 330 =
        // -8.
        Assert.Equal(new Vector2(20, -8), campo.TouchDist);
        Assert.Equal(20f, rig.XAxis.InputValue);
        Assert.Equal(-8f, rig.YAxis.InputValue);
        j.W.StepFrames(1);
        // TouchDist is the movement of one frame and not the total since the press, so a pointer
        // held still brings it back to zero.
        Assert.Equal(Vector2.Zero, campo.TouchDist);
        Assert.NotEqual(rumo, rig.XAxis.Value);

        j.W.Input.mousePosition = new Vector2(730, 322);
        // The mouse has moved 30 to the right by the time of the release, and that last move must
        // not turn the camera.
        eventos.PointerUp(new Vector2(730, 322));
        Assert.False(campo.Pressed);
        j.W.StepFrames(1);
        Assert.Equal(Vector2.Zero, campo.TouchDist);
        Assert.Equal(0f, rig.XAxis.InputValue);
        Assert.Equal(0f, rig.YAxis.InputValue);
    }

    [Fact]
    public void A_touch_reads_the_touch_list_at_the_index_recorded_at_pointer_down_and_falls_back_to_the_mouse()
    {
        var j = JogoTeste.Carregado();
        var campo = j.W.FixedTouchField;
        var eventos = campo.GetComponent<PointerEvents>()!;
        var toques = j.W.Input.touches;
        toques.Add(new Touch { fingerId = 0, position = new Vector2(900, 100) });
        toques.Add(new Touch { fingerId = 1, position = new Vector2(300, 400) });
        j.W.Input.mousePosition = new Vector2(10, 10);

        // The second argument is recorded and later used as a position in the touch list, which is
        // why removing the other finger matters below.
        eventos.PointerDown(new Vector2(300, 400), 1);
        toques[0] = new Touch { fingerId = 0, position = new Vector2(950, 100) };
        toques[1] = new Touch { fingerId = 1, position = new Vector2(310, 415) };
        j.W.StepFrames(1);
        // Entry 1 moved from (300, 400) to (310, 415), which gives (10, 15). Reading entry 0 or
        // the mouse would give something else.
        Assert.Equal(new Vector2(10, 15), campo.TouchDist);

        // The other finger lifts: the list shrinks and index 1 no longer exists, so the mouse is read.
        toques.RemoveAt(0);
        j.W.StepFrames(1);
        // The previous position is still the finger's, so the first frame on the mouse reports the
        // whole gap of (-300, -405). The next frame compares mouse with mouse and gives (4, 0).
        Assert.Equal(new Vector2(10, 10) - new Vector2(310, 415), campo.TouchDist);
        j.W.Input.mousePosition = new Vector2(14, 10);
        j.W.StepFrames(1);
        Assert.Equal(new Vector2(4, 0), campo.TouchDist);
    }
}

/// <summary>
/// Drives a truck backwards and then forwards, and checks the chase camera's side, height and aim
/// in both phases.
/// </summary>
public class CameraDeReTests
{
    /// <summary>Which side of the truck the camera is on: positive in front of its nose, negative behind.</summary>
    private static float LadoDaCamera(JogoTeste j, Caravana.Game.Logistics.Veiculo v)
    {
        var cam = j.W.CameraPrincipal.transform.position - v.transform.position;
        // Height is dropped, so the result is the distance along the truck's nose direction: a
        // camera 8 m behind a level truck gives about -8, however high it stands.
        return Vector3.Dot(new Vector3(cam.X, 0, cam.Z), v.transform.forward);
    }

    [Fact]
    public void Reversing_the_chase_view_rises_behind_the_truck_and_looks_at_the_hitch_and_driving_on_brings_it_back()
    {
        using var j = JogoTeste.CarregadoNaUnidade();
        var truck = j.Colocar("CaminhaoV1_2");
        j.Segundos(0.5f);
        var v = j.Entrar(truck);
        JogoTeste.Pose(truck, new Vector3(-60, 0.02f, -130), 90);
        // Gives the truck time to settle and the camera time to catch up after the jump to the new
        // place, before the height is taken as the baseline.
        j.Segundos(2f);
        Assert.True(LadoDaCamera(j, v) < -2f, $"the chase view starts behind the truck ({LadoDaCamera(j, v):F1})");
        float alturaAntes = j.W.CameraPrincipal.transform.position.Y;

        j.Teclas(true, Key.S);
        j.Segundos(4f);
        // Confirms a real backward speed first, because the camera checks below mean nothing if
        // the truck stands still.
        Assert.True(v.DirecaoMovimentacao < -1f, $"the truck is not reversing ({v.DirecaoMovimentacao:F2} m/s)");
        Assert.True(j.W.CameraPrincipal.OlhandoParaTras);
        var cam = j.W.CameraPrincipal.transform;
        // Still behind the truck (left on the keys stays left on the screen), higher, looking down at the hitch.
        Assert.True(LadoDaCamera(j, v) < -2f, $"reversing, the camera swung round ({LadoDaCamera(j, v):F1})");
        Assert.True(cam.position.Y > alturaAntes + 1.5f, $"reversing, the camera did not rise ({alturaAntes:F1} -> {cam.position.Y:F1})");
        var paraEngate = Vector3.Normalize(v.posicao_engate!.transform.position - cam.position);
        // Both vectors have length 1, so a product above 0.99 means the aim is within about 8
        // degrees of the hitch.
        Assert.True(Vector3.Dot(cam.forward, paraEngate) > 0.99f, "reversing, the camera does not look at the hitch");

        j.SoltarTudo();
        j.Teclas(true, Key.W);
        // The truck first has to lose its backward speed, so the wait covers braking, pulling away
        // and the camera's return.
        j.Segundos(5f);
        j.SoltarTudo();
        Assert.False(j.W.CameraPrincipal.OlhandoParaTras);
        Assert.True(LadoDaCamera(j, v) < -2f, $"driving forward, the camera is not behind ({LadoDaCamera(j, v):F1})");
    }
}
