// Players over time: new devices and active players per day, and retention by install day.
import { $, api, download, cell, fill, isoDay, days, percent, guarded, svgChart } from "./common.js";

/**
 * For each age: the key in a cohort, the label shown, and the days after install. The table and
 * the chart both go by this list.
 */
const ages = [["d1", "D1", 1], ["d7", "D7", 7], ["d30", "D30", 30]];

/**
 * Reads the inputs anew at each call, so a CSV follows the days now entered even if Apply was not
 * pressed.
 */
const range = () => new URLSearchParams(days("activity-from", "activity-to"));

export async function load() {
  const query = range();
  // Both answers are awaited before anything is drawn, so if either request fails the old tables
  // stay whole.
  const [activity, retention] = await Promise.all([api("/activity?" + query), api("/retention?" + query)]);
  fill("activity-table", activity.days, (row, d) => {
    row.dataset.day = d.day;
    cell(row, d.day); cell(row, d.newDevices, "number"); cell(row, d.active, "number");
  });
  // Only new devices are added up; a player active on two days would count twice in a sum of
  // active players.
  const installs = activity.days.reduce((sum, d) => sum + d.newDevices, 0);
  $("activity-info").textContent = `${installs} new devices from ${activity.from} to ${activity.to} (UTC days; today is ${retention.today})`;
  drawActivity(activity.days);
  fill("retention-table", retention.cohorts, (row, c) => {
    row.dataset.day = c.day;
    cell(row, c.day); cell(row, c.devices, "number");
    for (const [key, label, age] of ages) {
      // Missing while the cohort is too young for this age, which is different from a share of 0.
      const share = c[key];
      const td = cell(row, share ? percent(share.share) : "not yet", share ? "number" : "number pending");
      // A date alone parses as UTC midnight, so adding whole days of milliseconds is exact:
      // installs on the 1st give the 8th for D7.
      const day = isoDay(new Date(Date.parse(c.day) + age * 86400000));
      // The counts on hover, over the cell's own text too (which would show itself).
      const counts = share ? `${label}: ${share.active} of ${c.devices} devices active on ${day}` : `${label}: ${day} has not come yet`;
      for (const e of [td, ...td.querySelectorAll("[title]")]) e.title = counts;
    }
  });
  $("retention-info").textContent = retention.cohorts.length === 0 ? "No installs in these days." : "";
  drawRetention(retention.cohorts);
}

// Bars of new devices and a line of active players, one slot per day.
function drawActivity(shown) {
  // Each day gets 18 units, but the chart is at least 640 wide: 30 days would need 600 and get
  // 640, 60 days get 1140.
  const { add, axis, width, height, left, top, plot } = svgChart($("activity-chart"), Math.max(640, 60 + shown.length * 18), 220);
  // The floor of 1 keeps the scale from dividing by zero when no day has players.
  const max = Math.max(1, ...shown.map((d) => Math.max(d.newDevices, d.active)));
  // SVG's y grows downward, so 0 lies on the baseline and max at the top.
  const y = (v) => top + plot - (v / max) * plot;
  // The set drops repeated ticks: with max 1 the middle rounds to 1 as well, leaving 0 and 1.
  axis(new Set([0, Math.round(max / 2), max]), y);
  const slot = (width - left - 8) / Math.max(1, shown.length);
  const points = [];
  // Keeps to 12 labels at most: 30 days give a label on every third.
  const labelEvery = Math.ceil(shown.length / 12);
  shown.forEach((d, i) => {
    const x = left + i * slot;
    const bar = add("rect", { x: x + slot * 0.2, y: y(d.newDevices), width: slot * 0.6, height: top + plot - y(d.newDevices), class: "installs" });
    add("title", {}, `${d.day}: ${d.newDevices} new devices, ${d.active} active players`, bar);
    points.push(`${x + slot / 2},${y(d.active)}`);
    if (i % labelEvery === 0) add("text", { x: x + slot / 2, y: height - 10, class: "tick", "text-anchor": "middle" }, d.day.slice(5));
  });
  // Added after the bars so that the line lies over them.
  add("polyline", { points: points.join(" "), class: "active" });
}

// The share of each install day's devices back after 1, 7 and 30 days, a line for each.
function drawRetention(cohorts) {
  const { add, axis, empty, width, height, left, top, plot } = svgChart($("retention-chart"), Math.max(640, 60 + cohorts.length * 18), 200);
  const y = (share) => top + plot - share * plot;
  axis([0, 0.5, 1], y, (tick) => tick * 100 + " %");
  // Leaves before the slot width is divided by the number of cohorts.
  if (cohorts.length === 0) {
    empty("No installs in these days.");
    return;
  }
  const slot = (width - left - 8) / cohorts.length;
  const labelEvery = Math.ceil(cohorts.length / 12);
  cohorts.forEach((c, i) => {
    if (i % labelEvery === 0) add("text", { x: left + i * slot + slot / 2, y: height - 10, class: "tick", "text-anchor": "middle" }, c.day.slice(5));
  });
  for (const [key, label] of ages) {
    // Cohorts too young for this age are dropped, but i still counts them, so the remaining points
    // stay above their own days.
    const points = cohorts.flatMap((c, i) => (c[key] ? [[left + i * slot + slot / 2, y(c[key].share), c]] : []));
    add("polyline", { points: points.map(([x, py]) => `${x},${py}`).join(" "), class: "retention " + key });
    for (const [x, py, c] of points) {
      const dot = add("circle", { cx: x, cy: py, r: 3, class: "retention " + key });
      add("title", {}, `${c.day} ${label}: ${percent(c[key].share)}`, dot);
    }
  }
}

/**
 * Call once; a second call would make each click run its work twice.
 */
export function wire() {
  $("activity-apply").addEventListener("click", guarded(load));
  $("activity-csv").addEventListener("click", guarded(() => {
    const query = range();
    // Returned so that guarded awaits the download and can show its error. Query and file name
    // come from one reading of the range, so they agree.
    return download("/activity?" + query, `activity-${query.get("from")}-${query.get("to")}.csv`);
  }));
  $("retention-csv").addEventListener("click", guarded(() => {
    const query = range();
    return download("/retention?" + query, `retention-${query.get("from")}-${query.get("to")}.csv`);
  }));
}
