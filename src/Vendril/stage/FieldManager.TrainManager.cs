using System.Numerics;
using Platform;
using Platform.Tweening;
using R3;

namespace Vendril;

public partial class FieldManager
{
    /// <summary>
    /// Drives the train along the rail line: three seconds after <see cref="Init"/> it moves the cars one cell per
    /// step, each step taking <see cref="Duration"/> seconds, for as long as the line has a next cell. Arriving on the
    /// last cell with no next one is the crash, pushed once on <see cref="OnCrash"/>; after <see cref="Clear"/> the
    /// train speeds up and stops at the end of the line instead.
    /// </summary>
    public sealed class TrainManager
    {
        /// <summary>The run takes one or two cars: the first step needs the line cell behind each car.</summary>
        public const int MaxCars = 2;

        public const float StartDelay = 3f;
        public const float StepTime = 3f;
        public const float ClearStepTime = 0.25f;

        private readonly Train _train;
        private int targetRailIndex;
        private RailArray? _rails;
        private float duration = StepTime;
        private readonly ReactiveProperty<bool> _onClear = new(false);
        private readonly ReactiveProperty<bool> _onCrash = new(false);
        private bool started;

        public TrainManager(Train train)
        {
            ArgumentNullException.ThrowIfNull(train);
            _train = train;
        }

        /// <summary>Pushes true once, when the train runs out of line before the clear; never the initial false.</summary>
        public Observable<bool> OnCrash => _onCrash.Where(static crashed => crashed);

        /// <summary>Index in the line of the cell the leading car is heading for, or has reached.</summary>
        public int TargetRailIndex => targetRailIndex;

        /// <summary>The line the run follows; null until <see cref="Init"/>.</summary>
        public RailArray? Line => _rails;

        /// <summary>Time of one step in seconds, read when a step begins.</summary>
        public float Duration => duration;

        public bool IsCleared => _onClear.Value;

        public bool IsCrashed => _onCrash.Value;

        /// <summary>True once the run has ended, by a crash or by stopping after the clear.</summary>
        public bool IsFinished { get; private set; }

        /// <summary>
        /// Starts the run on <paramref name="rails"/>: the train is put on the line's second cell and the first step
        /// starts three seconds later. The coordinates are not used; the line decides where the train stands.
        /// </summary>
        public void Init(int x, int y, RailArray rails)
        {
            ArgumentNullException.ThrowIfNull(rails);
            if (started) throw new InvalidOperationException("The train run has already been started.");
            if (rails.Rails.Count < 2) throw new ArgumentException("The line needs at least two cells to start on.", nameof(rails));
            started = true;
            _rails = rails;
            targetRailIndex = 1;
            _train.Transform.Position = CellPosition(1);
            Observable.Timer(TimeSpan.FromSeconds(StartDelay))
                .Subscribe(this, static (_, self) => self.GoToNextTarget())
                .AddTo(_train);
        }

        /// <summary>The level is cleared: later steps take 0.25 s and the end of the line is a stop, not a crash.</summary>
        public void Clear()
        {
            duration = ClearStepTime;
            _onClear.Value = true;
        }

        private void GoToNextTarget()
        {
            if (_train.IsDestroyed || _rails is null) return;
            targetRailIndex++;
            if (targetRailIndex >= _rails.Rails.Count)
            {
                IsFinished = true;
                // After the clear the train just stands where the last step left it.
                if (!_onClear.Value) _onCrash.Value = true;
                return;
            }
            if (_onCrash.Value) return;

            var cars = _train.Cargos;
            if (cars.Count > MaxCars) throw new InvalidOperationException($"A train runs with at most {MaxCars} cars.");
            var step = Tweens.Sequence();
            for (var i = 0; i < cars.Count; i++)
            {
                var c = targetRailIndex - i;
                var car = cars[i].Transform;
                step.Insert(0, car.MoveTo(CellPosition(c), duration).SetEase(Ease.Linear));
                step.Insert(0, car.RotateTo(Heading(c), duration).SetEase(Ease.Linear));
            }
            step.SetTarget(_train).OnComplete(GoToNextTarget);
        }

        private Vector3 CellPosition(int index)
        {
            var p = _rails!.Rails[index].Position;
            return new Vector3(p.X * FieldUnit.XLength, 0, p.Y * FieldUnit.YLength);
        }

        /// <summary>Heading of the step into line entry <paramref name="index"/>; the cars face their local +x.</summary>
        private Vector3 Heading(int index)
        {
            var d = _rails!.Rails[index].Position - _rails.Rails[index - 1].Position;
            if (d.X > 0) return Vector3.Zero;
            if (d.X < 0) return new Vector3(0, 180, 0);
            if (d.Y > 0) return new Vector3(0, -90, 0);
            return new Vector3(0, 90, 0);
        }
    }
}
