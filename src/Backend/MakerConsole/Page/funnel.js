// Level funnel: starts, finishes and fails per level, and the same by experiment variant.
import { $, api, postJson, say, cell, fill, fillOptions, inline, setLine, download, days, percent, guarded, svgChart } from "./common.js";

// A page of levels at a time: a game may report thousands of level names.
const funnelPage = { offset: 0, limit: 50 };

/**
 * Shows one page of levels as table and chart, then the experiments. The paging buttons come
 * through here as well, so turning a page reads the experiments again.
 */
export async function load() {
  const query = new URLSearchParams({ ...days("funnel-from", "funnel-to"), offset: funnelPage.offset, limit: funnelPage.limit });
  const funnel = await api("/funnel?" + query);
  // The position of the last level shown: offset 50 with 50 levels gives 100, so Next is disabled
  // for a total of 100 and enabled for 120.
  const last = funnel.offset + funnel.levels.length;
  $("funnel-prev").disabled = funnel.offset === 0;
  $("funnel-next").disabled = last >= funnel.total;
  fill("funnel-table", funnel.levels, (row, l) => {
    row.dataset.level = l.level;
    cell(row, l.level); cell(row, l.starts, "number"); cell(row, l.finishes, "number"); cell(row, l.fails, "number");
    cell(row, percent(l.failRate), "number"); cell(row, l.players, "number");
  });
  $("funnel-info").textContent = (funnel.total === 0 ? "No levels" : `Levels ${funnel.offset + 1}–${last} of ${funnel.total}`) +
    ` from ${funnel.from} to ${funnel.to}` +
    (funnel.dropped > 0 ? `; ${funnel.dropped} records were dropped by full client queues` : "");
  drawFunnel(funnel.levels);
  await loadExperiments();
}

// ---- the funnel by experiment variant ----

let experiments = { running: [], recorded: [] };

/**
 * Keeps the answer in the module's variable, because loadVariantFunnel and endExperiment look up
 * the running entries there. The Set lists an experiment once even if several parameters run it or
 * it is both running and recorded.
 */
async function loadExperiments() {
  experiments = await api("/experiments");
  const names = [...new Set([...experiments.running.map((e) => e.experiment), ...experiments.recorded])].sort();
  fillOptions($("experiment-name"), names, (experiment) => experiment,
    (experiment, name) => name(experiment) + (experiments.running.some((e) => e.experiment === experiment) ? " (running)" : " (ended)"));
  // loadVariantFunnel returns early without a name and would leave old rows standing, so the table
  // and the ending controls are cleared here.
  if (names.length === 0) {
    $("experiment-info").textContent = "No experiment yet: give a parameter rules in Online parameters.";
    fill("experiment-table", [], () => {});
    $("experiment-ending").hidden = true;
    return;
  }
  await loadVariantFunnel();
}

/**
 * Turns a difference of rates into signed percentage points: 0.034 becomes "+3.4", -0.012 becomes
 * "-1.2" and 0 becomes "+0.0".
 */
const points = (rate) => (rate >= 0 ? "+" : "") + (rate * 100).toFixed(1);

/**
 * Fills the variant table and the controls for ending the experiment. It relies on loadExperiments
 * having set the running list, and takes the days from the same fields as the level funnel, but
 * sends no offset or limit.
 */
async function loadVariantFunnel() {
  const experiment = $("experiment-name").value;
  if (!experiment) return;
  const query = new URLSearchParams({ experiment, from: $("funnel-from").value, to: $("funnel-to").value });
  const funnel = await api("/experiments/funnel?" + query);
  // Flattens levels and their variants into one list: two levels with three variants each make six
  // rows. The comparison is matched by variant name and stays undefined where there is none.
  const rows = funnel.levels.flatMap((l) => l.variants.map((v, i) => ({ level: l.level, first: i === 0, v, comparison: l.comparisons.find((c) => c.variant === v.variant) })));
  fill("experiment-table", rows, (row, r) => {
    row.dataset.level = r.level;
    row.dataset.variant = r.v.variant;
    if (r.first) row.className = "level-first";
    cell(row, r.first ? r.level : ""); cell(row, r.v.variant); cell(row, r.v.starts, "number"); cell(row, r.v.finishes, "number");
    cell(row, r.v.fails, "number"); cell(row, percent(r.v.failRate), "number"); cell(row, r.v.players, "number");
    const c = r.comparison;
    // The first variant is the baseline. For another one, a difference of 0.05 with bounds 0.01
    // and 0.09 reads "+5.0 points (+1.0 to +9.0)".
    const text = r.first ? "(first variant)" : c ? `${points(c.difference)} points (${points(c.low)} to ${points(c.high)})` : "no ended levels to compare";
    const td = cell(row, text, c ? "number" : "");
    // Marked when the whole range lies on one side of zero: 0.01 to 0.09 is marked, -0.01 to 0.09
    // is not, and a bound of exactly 0 isn't either.
    if (c && (c.low > 0 || c.high < 0)) td.classList.add("significant");
  });
  setLine($("experiment-info"), (name) => funnel.variants.map((v) => `${name(v.variant)}: ${v.devices} devices`).join(", ") + ` from ${funnel.from} to ${funnel.to}`);
  // One experiment can have several running entries, one for each parameter it drives. With none
  // left it has ended, and there is nothing to offer for ending.
  const running = experiments.running.filter((e) => e.experiment === experiment);
  $("experiment-ending").hidden = running.length === 0;
  // The choices come from the first entry's variants, and the label joins the value from each
  // entry, as in "B (speed = 3, lives = 5)". The ?. covers an entry that lacks a variant of that
  // name.
  fillOptions($("experiment-variant"), running.length > 0 ? running[0].variants : [], (v) => v.name,
    (v, name) => `${name(v.name)} (${running.map((e) => `${name(e.parameter)} = ${name(e.variants.find((x) => x.name === v.name)?.value)}`).join(", ")})`);
}

/**
 * Sends one request per app key, in turn, and each saves its own version. A failure stops the loop
 * with the earlier keys already ended and the note still in its field.
 */
async function endExperiment() {
  const experiment = $("experiment-name").value, variant = $("experiment-variant").value;
  // Two parameters under the same app key give that key twice; the Set keeps it from being ended
  // twice.
  const keys = [...new Set(experiments.running.filter((e) => e.experiment === experiment).map((e) => e.appKey))];
  if (!confirm(`End experiment ${inline(experiment)}? Variant ${inline(variant)}'s values become the plain values, in a new version.`)) return;
  const versions = [];
  for (const key of keys) {
    const saved = await postJson(`/parameters/${key}/experiments/end`, { experiment, variant, note: $("experiment-note").value });
    versions.push(`app key ${key}: version ${saved.version}`);
  }
  $("experiment-note").value = "";
  await loadExperiments();
  say((name) => `Experiment ${name(experiment)} ended with variant ${name(variant)} (${versions.join("; ")}); the parameter port serves it now.`);
}

// Grouped bars (starts, finishes, fails) per level and a line for the players reaching it.
function drawFunnel(levels) {
  // Each level asks for 48 units of width, with 640 as the minimum: 10 levels would need 520 and
  // get 640, 50 levels get 2440.
  const { add, axis, empty, width, height, left, top, plot } = svgChart($("funnel-chart"), Math.max(640, 40 + levels.length * 48), 260);
  // The line of players shares the bars' scale, so it counts towards the maximum. The 1 keeps y
  // from dividing by zero when there are no levels or no records.
  const max = Math.max(1, ...levels.map((l) => Math.max(l.starts, l.finishes, l.fails, l.players)));
  // SVG counts downwards, so 0 lands on the bottom of the plot and the maximum on its top.
  const y = (v) => top + plot - (v / max) * plot;
  // The Set drops a repeated tick: a maximum of 1 has its half rounded to 1 and leaves 0 and 1.
  axis(new Set([0, Math.round(max / 2), max]), y);
  if (levels.length === 0) {
    empty("No level records in these days.");
    return;
  }
  // Reached with at least one level, as the empty case has returned above, so the division holds.
  const slot = (width - left - 8) / levels.length;
  const bar = Math.min(12, slot / 4);
  const points = [];
  levels.forEach((l, i) => {
    // Centres the three bars in the slot: with a slot of 48 and bars of 12, they start 6 units in.
    const x0 = left + i * slot + (slot - 3 * bar) / 2;
    [["starts", l.starts], ["finishes", l.finishes], ["fails", l.fails]].forEach(([kind, value], k) => {
      const r = add("rect", { x: x0 + k * bar, y: y(value), width: bar - 1, height: top + plot - y(value), class: kind });
      add("title", {}, `level ${inline(l.level)}: ${value} ${kind}`, r);
    });
    // A level's name is cut to its slot, whole on hover.
    const label = add("g", { class: "level-label" });
    add("title", {}, inline(l.level), label);
    // Starts from a guess of 7 units per character, 6 characters for a slot of 48. The loop below
    // then measures the drawn text and shortens it by one character at a time until it fits or one
    // is left.
    const text = add("text", { x: left + i * slot + slot / 2, y: height - 10, class: "tick", "text-anchor": "middle" }, inline(l.level, Math.floor(slot / 7)), label);
    for (let keep = Math.floor(slot / 7) - 1; keep > 0 && text.getComputedTextLength() > slot - 4; keep--) text.textContent = inline(l.level, keep);
    points.push(`${left + i * slot + slot / 2},${y(l.players)}`);
  });
  add("polyline", { points: points.join(" "), class: "players" });
}

export function wire() {
  // Other days may hold fewer levels, so paging starts over instead of keeping an offset past
  // their end.
  $("funnel-apply").addEventListener("click", guarded(() => { funnelPage.offset = 0; return load(); }));
  $("funnel-prev").addEventListener("click", guarded(() => { funnelPage.offset = Math.max(0, funnelPage.offset - funnelPage.limit); return load(); }));
  // No upper limit is checked here; load disables the button once the last level is on the page.
  $("funnel-next").addEventListener("click", guarded(() => { funnelPage.offset += funnelPage.limit; return load(); }));
  // Every level of the chosen days, not only this page.
  $("funnel-export").addEventListener("click", guarded(() => {
    const from = $("funnel-from").value, to = $("funnel-to").value;
    return download("/funnel?" + new URLSearchParams({ from, to }), `funnel-${from}-${to}.csv`);
  }));
  // Reads the variant table alone again, leaving the level table and chart as they are.
  $("experiment-apply").addEventListener("click", guarded(loadVariantFunnel));
  $("experiment-export").addEventListener("click", guarded(() => {
    const experiment = $("experiment-name").value, from = $("funnel-from").value, to = $("funnel-to").value;
    if (!experiment) return;
    return download("/experiments/funnel?" + new URLSearchParams({ experiment, from, to }), `experiment-${experiment}-${from}-${to}.csv`);
  }));
  $("experiment-end").addEventListener("click", guarded(endExperiment));
}
